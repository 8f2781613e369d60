/*
 * Plays and draws one skeleton per component inside a canvas. Enabled components sit in a shared
 * static list, and a single frame hook walks that list after the updates and advances each one.
 * Advancing makes the skeleton on first use, moves the animation state forward and poses the
 * bones. Later the canvas calls Emit, which rebuilds the mesh from that pose and hands its
 * triangles to the draw list. The skeleton and its animation state are made together, and posing
 * needs both.
 */
namespace Orin.Engine;

/// <summary>A skeleton drawn by a canvas in its object's rectangle: document units are canvas pixels
/// from the rectangle's pivot. It has its own animation state, advanced after the frame's updates.</summary>
public sealed class SkeletonGraphic : Graphic
{
    private static readonly List<SkeletonGraphic> active = [];
    private static readonly Action stepAll = StepAll;
    private readonly SkeletonMeshBuilder builder = new();
    private readonly Mesh mesh = new() { name = "skeleton graphic" };

    public SkeletonDataAsset? skeletonDataAsset;
    public string startingAnimation = "";
    public bool startingLoop = true;
    public float timeScale = 1f;
    public bool freeze;

    public Skeleton? skeleton { get; private set; }
    public SkeletonAnimationState? AnimationState { get; private set; }

    public void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite)
            return;
        // Both are dropped before the asset is read, so a failed read leaves neither behind.
        // Advance then calls Initialize again on each step until the asset gives data.
        skeleton = null;
        AnimationState = null;
        SkeletonData? data = skeletonDataAsset?.GetSkeletonData();
        SkeletonStateData? stateData = skeletonDataAsset?.GetStateData();
        if (data is null || stateData is null)
            return;
        skeleton = new Skeleton(data);
        AnimationState = new SkeletonAnimationState(stateData);
        if (startingAnimation.Length > 0)
        {
            if (data.FindAnimation(startingAnimation) is null)
                Log.Error($"SkeletonGraphic on '{name}': animation '{startingAnimation}' is not in skeleton '{data.name}'");
            else
                AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        }
        // Posing at once gives valid world transforms even if the canvas draws before the first
        // step.
        Pose();
    }

    /// <summary>Advances the state by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        if (skeleton is null && skeletonDataAsset is not null)
            Initialize(false);
        if (AnimationState is null || freeze)
            return;
        AnimationState.Update(delta * timeScale);
        Pose();
    }

    private void Pose()
    {
        // Bones return to setup first because a timeline writes only what it keys; otherwise a
        // property keyed by the previous animation would stay where it was left. World transforms
        // come last, since they are derived from the local pose.
        skeleton!.SetBonesToSetupPose();
        skeleton.ResetColorsAndDrawOrder();
        AnimationState!.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    internal override void Emit(DrawList list, Rect? clip, float pixelsPerUnit)
    {
        if (skeleton is null)
            return;
        // Scale 1 keeps one document unit equal to one local unit, and Build must run before the
        // mesh spans and the builder's texture are read below.
        builder.Build(skeleton, skeletonDataAsset?.atlas, 1f, 0f, false, mesh, $"SkeletonGraphic on '{name}'");
        Matrix4x4 m = node.localToWorldMatrix;
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        Vector2[] uv = mesh.uv;
        Color[] colors = mesh.colors;
        for (int i = 0; i + 2 < t.Length; i += 3)
            list.AddTriangle(builder.texture, clip, V(t[i], v), V(t[i + 1], v), V(t[i + 2], v));

        // The span is passed in because a local function cannot capture one. Each vertex colour is
        // multiplied by the graphic's own colour, which tints the whole skeleton.
        DrawVertex V(int i, ReadOnlySpan<Vector3> v) => new(m.MultiplyPoint3x4(v[i]), uv[i], colors[i] * color);
    }

    internal override void LifecycleEnable()
    {
        active.Add(this);
        // The hook list is emptied when the engine resets; putting the hook back each time keeps exactly one.
        Engine.RemoveFrameHook(FramePhase.AfterUpdate, stepAll);
        Engine.AddFrameHook(FramePhase.AfterUpdate, stepAll, 5);
    }

    internal override void LifecycleDisable() => active.Remove(this);

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        // Walks backwards so that a graphic disabled during its own step does not make the loop
        // skip another.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            // A step can remove several entries at once. If five are active and the step at 4
            // removes three, the count is 2, so 3 and 2 are passed over.
            if (i >= active.Count)
                continue;
            SkeletonGraphic g = active[i];
            if (!g || !g.isActiveAndEnabled)
                continue;
            // A fault in one graphic is logged and the rest still advance this frame.
            try
            {
                g.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
