/*
 * Measures one engine step under a steady animation load and prints its time and its allocated
 * bytes. Setup creates 250 objects with four endless tweens each (1,000 in total) and 100 animator
 * rigs sharing one controller. The local Frame function then starts one short tween and steps the
 * engine by 1/60 s. It runs first unmeasured, then for timing, then for allocation, all on the
 * same engine, so each pass continues from the state the last one left.
 */
namespace Timberholm.Bench;

/// <summary>Frames with many running tweens and animators: time per frame and bytes allocated per frame.</summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tweens";
    public string Description => "1,000 looping tweens, 100 animators sampling a swing, and pooled one-shot tweens made every frame";
    public string Target => "frame median under 1,000 µs; 0 bytes allocated per frame";

    sealed class Swatch : Component, IColorTarget { public Rgba Color { get; set; } = Rgba.White; }

    public void Run(string[] args)
    {
        using var e = new Engine();
        e.Log.EchoToStderr = false;
        float sink = 0;
        for (int i = 0; i < 250; i++)
        {
            var o = e.CreateObject("Piece" + i);
            // The duration varies with i % 7, from 1.0 to 1.6 s (i = 8 gives 1.1 s), so the moves
            // don't all turn round in the same frame.
            e.Tweens.Move(o.Transform, new Vec3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopMode.Yoyo).SetEase(Ease.InOutSine);
            e.Tweens.Scale(o.Transform, 1.15f, 0.3f).SetLoops(-1, LoopMode.Yoyo);
            e.Tweens.Fade(o.AddComponent<Swatch>(), 0f, 0.5f).SetLoops(-1, LoopMode.Restart).SetRealTime();
            e.Tweens.Value(o, 0f, 1f, 0.7f, v => sink += v).SetLoops(-1).SetEase(Ease.OutElastic);
        }
        // The last key equals the first and sits at the clip's length, so the loop restarts
        // without a jump.
        var swing = new AnimationClip
        {
            name = "Swing", length = 0.5f, loop = true,
            tracks = { new AnimationTrack("Axe") { interpolation = KeyInterpolation.Smooth, rotation = { new Vec3Key(0, Vec3.Zero), new Vec3Key(0.25f, new Vec3(90, 0, 0)), new Vec3Key(0.5f, Vec3.Zero) } } },
        };
        var controller = new AnimatorController { name = "Rig", states = { new AnimatorState { name = "Swing", clip = swing } } };
        for (int i = 0; i < 100; i++)
        {
            var root = e.BeginBuild("Rig" + i);
            // The child's name must match the clip's track name, "Axe".
            e.BuildChild("Axe", root.Transform);
            root.AddComponent<Animator>().controller = controller;
            e.FinishBuild(root);
        }
        var churn = e.CreateObject("Churn").Transform;

        void Frame()
        {
            // A short-lived tween every frame: pooled objects are reused, so this allocates nothing either.
            e.Tweens.MoveBy(churn, new Vec3(0, 0.1f, 0), 0.1f).SetEase(Ease.OutBack);
            e.Step(1f / 60f);
        }

        // 300 frames are 5 s of stepped time, which keeps JIT compilation and early pool growth
        // out of the figures.
        for (int i = 0; i < 300; i++) Frame(); // warm up
        var times = Stats.TimeEach(2000, Frame);
        var (median, p99) = Stats.Percentiles(times);
        double bytes = Stats.AllocatedPerRun(2000, Frame);
        Console.WriteLine($"frame with {e.Tweens.ActiveCount} tweens and 100 animators: median {median:0.0} µs, p99 {p99:0.0} µs");
        Console.WriteLine($"allocated per frame: {bytes:0.0} bytes");
        if (sink == float.MaxValue) Console.WriteLine(sink);
    }
}
