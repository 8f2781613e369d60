/*
 * Times the engine's UI work and prints microseconds per frame. Run goes through the scroll view
 * part once and the pointer part for two target counts. Each part calls Start for a fresh engine
 * and its scripted input, builds a scene with Canvas and Box, then hands two closures to
 * Interleave. Both closures of a part step the same number of frames, so the round totals that
 * come back can be compared directly and divided by Frames. The engine is static state, so the
 * parts must run one after another.
 */
using System.Diagnostics;
using Orin.Engine;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// The UI headless, each frame with its draw list built as the window would. Part 1: a scroll view
/// of 2,000 items (each a horizontal group of two images, in a vertical group sized by a fitter)
/// dragged for 600 frames, against the same scene standing still for 600 frames. Part 2: the event
/// system's cost per pointer event (a move over the panel each frame) with 100 and 2,000 raycast
/// targets, against the same frames with the event system switched off. Rounds interleave the
/// baseline and the measured path; min and median of each are printed.
/// </summary>
internal static class UIBench
{
    private const int Frames = 600;
    private const int Rounds = 5;
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        // The argument replaces only the scroll view's item count; text that is not a whole number
        // throws here. The pointer part keeps its two sizes.
        ScrollViewPart(args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2_000);
        foreach (int n in new[] { 100, 2_000 })
            PointerPart(n);
        EngineLoop.Reset();
        return 0;
    }

    private static ScriptedInput Start()
    {
        EngineLoop.Reset();
        var input = new ScriptedInput();
        EngineLoop.Start(new EngineOptions { InputSource = input });
        Screen.SetSize(1280, 720);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return input;
    }

    private static SceneObject Canvas()
    {
        var root = new SceneObject("Canvas", rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>
    /// With anchors and pivot on the same corner, sizeDelta is the box's own size, not an addition
    /// to the parent's, and x and y are offsets from that corner.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent.node, false);
        var rn = (RectNode)o.node;
        rn.anchorMin = rn.anchorMax = Vector2.zero;
        rn.pivot = Vector2.zero;
        rn.sizeDelta = new Vector2(w, h);
        rn.anchoredPosition = new Vector2(x, y);
        if (image)
            o.AddComponent<Image>();
        return o;
    }

    private static void ScrollViewPart(int items)
    {
        ScriptedInput input = Start();
        SceneObject canvas = Canvas();
        SceneObject view = Box(canvas, "view", 100, 60, 400, 600);
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("content", rect: true);
        content.node.SetParent(view.node, false);
        var cn = (RectNode)content.node;
        // The anchors span the view's width along its top edge, so a zero sizeDelta means as wide
        // as the view. With the pivot at the top, the height set by the fitter grows downwards.
        cn.anchorMin = new Vector2(0, 1);
        cn.anchorMax = Vector2.one;
        cn.pivot = new Vector2(0.5f, 1);
        cn.sizeDelta = Vector2.zero;
        VerticalLayoutGroup list = content.AddComponent<VerticalLayoutGroup>();
        list.spacing = 2;
        list.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < items; i++)
        {
            SceneObject row = Box(content, "row" + i, 0, 0, 400, 40);
            // Rows of 40 with a spacing of 2 make 2,000 × 40 + 1,999 × 2 = 83,998 units of content
            // behind a view 600 high.
            row.AddComponent<LayoutElement>().preferredHeight = 40;
            row.AddComponent<HorizontalLayoutGroup>().spacing = 4;
            Box(row, "icon", 0, 0, 40, 40);
            Box(row, "label", 0, 0, 300, 40);
        }
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.content = cn;
        scroll.horizontal = false;
        var draw = new DrawList();
        void Frame()
        {
            EngineLoop.Step(Dt);
            UIDrawList.Build(draw);
        }
        // Ten untimed frames keep the first layout of the whole list out of the first round.
        for (int i = 0; i < 10; i++)
            Frame();

        void Still()
        {
            for (int f = 0; f < Frames; f++)
                Frame();
        }
        // One frame for the press, Frames - 2 for the moves and one for the release make 600, the
        // same count as Still.
        void Dragged()
        {
            input.PointerDown(new Vector2(300, 200));
            Frame();
            for (int f = 1; f < Frames - 1; f++)
            {
                // Up and down over 600 pixels, so the content keeps moving inside its range.
                float y = 200 + 300 * MathF.Sin(f * 0.05f) + 300;
                // y swings between 200 and 800, one full swing in about 126 frames (2π / 0.05).
                // The first move already jumps from the press at 200 to about 515.
                input.PointerMove(new Vector2(300, y));
                Frame();
            }
            input.PointerUp();
            Frame();
            // Ends any leftover scrolling speed, which would otherwise keep the content moving in
            // the next round's Still.
            scroll.StopMovement();
        }
        (double[] still, double[] dragged) = Interleave(Still, Dragged);
        Console.WriteLine($"scroll view of {items} items, per frame (draw list included):");
        Print("  standing still", still, Frames);
        Print("  dragged       ", dragged, Frames);
        Console.WriteLine($"  dragged / still (medians): {Median(dragged) / Median(still):F2}  | draw list {draw.VertexCount} vertices");
    }

    private static void PointerPart(int targets)
    {
        ScriptedInput input = Start();
        SceneObject canvas = Canvas();
        // A square grid: 100 targets give 10 columns of 70, 2,000 give 45 columns of about 15.6.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(targets));
        float cell = 700f / columns;
        // The integer division i / columns gives the row before it is scaled. With 10 columns,
        // target 23 is in column 3, row 2, at (220, 150).
        for (int i = 0; i < targets; i++)
            Box(canvas, "t" + i, 10 + i % columns * cell, 10 + i / columns * cell, cell - 1, cell - 1);
        EventSystem system = EventSystem.current!;
        // Shared by both sides and all rounds, so the pointer's path carries on instead of
        // starting over.
        int step = 0;
        void Moves()
        {
            for (int f = 0; f < Frames; f++)
            {
                step++;
                // The remainder is taken before 10 is added, so both coordinates stay within 10 to
                // 709. Step 101 gives (17, 623), and the point changes on every frame.
                input.PointerMove(new Vector2(10 + step * 7 % 700, 10 + step * 13 % 700));
                EngineLoop.Step(Dt);
            }
        }
        void Baseline()
        {
            // The same moves and engine steps still run, so the difference from the other side is
            // the event system's work. It must be on again before returning, because the measured
            // side runs next.
            system.enabled = false;
            Moves();
            system.enabled = true;
        }
        Moves();
        (double[] off, double[] on) = Interleave(Baseline, Moves);
        double perEvent = (Median(on) - Median(off)) / Frames;
        // The two minima may come from different rounds, so noise can push this small difference
        // below zero.
        double perEventMin = (on.Min() - off.Min()) / Frames;
        Console.WriteLine($"event system with {targets} raycast targets, one pointer move per frame:");
        Print("  frames without the event system", off, Frames);
        Print("  frames with it                 ", on, Frames);
        Console.WriteLine($"  per pointer event: median {perEvent / 1000,8:F1} us, min {perEventMin / 1000,8:F1} us");
    }

    /// <summary>
    /// Returns nanoseconds per whole round, not per frame. Taking turns within a round spreads slow
    /// changes in the machine's speed over both sides.
    /// </summary>
    private static (double[] Baseline, double[] Measured) Interleave(Action baseline, Action measured)
    {
        var b = new double[Rounds];
        var m = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            long t = Stopwatch.GetTimestamp();
            baseline();
            b[r] = Stopwatch.GetElapsedTime(t).TotalNanoseconds;
            t = Stopwatch.GetTimestamp();
            measured();
            m[r] = Stopwatch.GetElapsedTime(t).TotalNanoseconds;
        }
        return (b, m);
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their round order. For an even count it takes the
    /// upper of the two middle values; an empty array throws.
    /// </summary>
    private static double Median(double[] samples)
    {
        double[] s = [.. samples];
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// Samples are nanoseconds per round: 60,000,000 over 600 frames prints as 100.0 us/frame.
    /// </summary>
    private static void Print(string label, double[] samples, int frames) =>
        Console.WriteLine($"{label}: min {samples.Min() / frames / 1000,9:F1} us/frame, median {Median(samples) / frames / 1000,9:F1} us/frame");
}
