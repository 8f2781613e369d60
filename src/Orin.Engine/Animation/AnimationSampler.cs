/*
 * Turns clip curves into values on scene nodes in two stages. Pose accumulates weighted samples
 * per path and property, and Write sets the resulting numbers on the nodes below a root. Apply
 * runs both for an Animation, while Animator.Tick fills one Pose per layer, blends them itself and
 * calls Write once.
 */
namespace Orin.Engine;

/// <summary>Writes sampled clip values to the animated nodes: the weighted mean of the clips
/// playing together, and for animators one such pose per layer laid over the ones below.</summary>
internal static class AnimationSampler
{
    public static void Apply(Animation animation, IReadOnlyList<AnimationState> playing)
    {
        var mean = new Pose();
        foreach (AnimationState s in playing)
        {
            if (s.weight > 0f)
                mean.Add(s.clip, s.LocalTime(s.time), s.weight);
        }
        Write(animation.node, mean.Values());
    }

    public static void Write(SceneNode root, IEnumerable<KeyValuePair<(string Path, string Property), float>> values)
    {
        foreach (var group in values.GroupBy(e => e.Key.Path))
        {
            SceneNode? target = group.Key.Length == 0 ? root : root.Find(group.Key);
            if (target is null)
                continue;
            // Starting from the node's present vectors keeps axes that no curve animates; only
            // vectors that were touched are written back.
            Vector3 position = target.localPosition, scale = target.localScale, euler = target.localEulerAngles;
            bool moved = false, scaled = false, turned = false;
            foreach (var (key, v) in group)
            {
                string property = key.Property;
                // The last letter picks the vector index: x gives 0, y gives 1, z gives 2.
                int axis = property[^1] - 'x';
                if (property.StartsWith("localPosition", StringComparison.Ordinal))
                {
                    position[axis] = v;
                    moved = true;
                }
                else if (property.StartsWith("localScale", StringComparison.Ordinal))
                {
                    scale[axis] = v;
                    scaled = true;
                }
                else if (property.StartsWith("localEulerAngles", StringComparison.Ordinal))
                {
                    euler[axis] = v;
                    turned = true;
                }
                else
                {
                    // Any other property counts as the active flag. Blended values switch at one
                    // half, so 1 at weight 0.3 mixed with 0 at weight 0.7 gives 0.3 and
                    // deactivates the object.
                    target.sceneObject.SetActive(v >= 0.5f);
                }
            }
            if (moved)
                target.localPosition = position;
            if (scaled)
                target.localScale = scale;
            if (turned)
                target.localEulerAngles = euler;
        }
    }

    /// <summary>The weighted mean of clips sampled at their times, per animated property.</summary>
    internal sealed class Pose
    {
        private readonly Dictionary<(string Path, string Property), (float Sum, float Weight)> sums = [];

        public void Add(AnimationClip clip, float localTime, float weight)
        {
            foreach (var (path, property, curve) in clip.curves)
            {
                // A property seen for the first time leaves acc at (0, 0), which is the right
                // start for both sums.
                sums.TryGetValue((path, property), out var acc);
                sums[(path, property)] = (acc.Sum + curve.Evaluate(localTime) * weight, acc.Weight + weight);
            }
        }

        /// <summary>
        /// Dividing by the property's own weight keeps clips that lack it from pulling it towards
        /// zero: 4 at weight 0.25 and 8 at 0.75 give 7, but 4 alone still gives 4. Weights must not
        /// total zero, which is why Apply skips states without weight.
        /// </summary>
        public IEnumerable<KeyValuePair<(string Path, string Property), float>> Values() =>
            sums.Select(e => KeyValuePair.Create(e.Key, e.Value.Sum / e.Value.Weight));
    }
}
