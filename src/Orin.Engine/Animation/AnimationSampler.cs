namespace Orin.Engine;

/// <summary>Writes the weighted mean of the playing states' curves to the animated nodes.</summary>
internal static class AnimationSampler
{
    public static void Apply(Animation animation, IReadOnlyList<AnimationState> playing)
    {
        var sums = new Dictionary<(string Path, string Property), (float Sum, float Weight)>();
        foreach (AnimationState s in playing)
        {
            if (s.weight <= 0f)
                continue;
            float t = s.LocalTime(s.time);
            foreach (var (path, property, curve) in s.clip.curves)
            {
                sums.TryGetValue((path, property), out var acc);
                sums[(path, property)] = (acc.Sum + curve.Evaluate(t) * s.weight, acc.Weight + s.weight);
            }
        }
        SceneNode root = animation.node;
        foreach (var group in sums.GroupBy(e => e.Key.Path))
        {
            SceneNode? target = group.Key.Length == 0 ? root : root.Find(group.Key);
            if (target is null)
                continue;
            Vector3 position = target.localPosition, scale = target.localScale, euler = target.localEulerAngles;
            bool moved = false, scaled = false, turned = false;
            foreach (var (key, acc) in group)
            {
                float v = acc.Sum / acc.Weight;
                string property = key.Property;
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
}
