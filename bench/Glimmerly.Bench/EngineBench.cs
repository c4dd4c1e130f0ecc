/*
 * Measures two parts of a frame over a scene of 1,000 moving objects: advancing the world and
 * building its draw list. Run makes the test world, a camera and the objects, steps 300 untimed
 * frames, then takes 3,000 samples of each part. Every sample steps first and builds second, so
 * the draw list is built from the positions that step just set. The sorted samples give the
 * printed median and 95th percentile.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>The per-frame cost of the engine step with 1,000 live objects, each a small state machine that moves.</summary>
public static class EngineBench
{
    private enum eState { Moving = 0 }

    private sealed class Wobbler : Component
    {
        public tState<eState> m_state = new();
        public float m_phase;

        protected override void Update()
        {
            // The state gets this frame's delta before its time is read, so the pose below belongs
            // to the current frame.
            m_state.Update(tGameTime.Get().Delta());
            var t = m_state.GetTime() + m_phase;
            Transform.LocalPosition = new Vector3(MathF.Sin(t), MathF.Cos(t), 0);
            Transform.LocalRotationZ = t * 10;
        }
    }

    public static void Run()
    {
        var world = TestWorld.Create();
        world.Screen.Width = 768;
        world.Screen.Height = 1024;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5.12f;
        var mesh = MeshFactory.Quad(0.3f, 0.3f);
        var material = new Material();
        var groups = new GameObject[10];
        for (var g = 0; g < groups.Length; g++) groups[g] = new GameObject("group" + g);
        for (var i = 0; i < 1000; i++)
        {
            // The modulo deals the objects out evenly, 100 children to each of the ten groups.
            var o = new GameObject("obj" + i, groups[i % 10].Transform);
            // Phases run from 0 to 9.99, which keeps the objects at different poses in the same
            // frame.
            o.AddComponent<Wobbler>().m_phase = i * 0.01f;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        var drawList = new FrameDrawList();
        for (var i = 0; i < 300; i++) world.Frame();

        const int frames = 3000;
        var step = new double[frames];
        var draw = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Frame();
            var t1 = Stopwatch.GetTimestamp();
            drawList.Build(world);
            var t2 = Stopwatch.GetTimestamp();
            step[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            draw[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        }
        // Sorting makes index 1500 the median and index 2850 the 95th percentile.
        Array.Sort(step);
        Array.Sort(draw);
        Console.WriteLine("Engine step, 1,000 live objects (each an updating state machine with a mesh renderer):");
        Console.WriteLine($"  step:            median {step[frames / 2]:0.000} ms, p95 {step[frames * 95 / 100]:0.000} ms   (target: under 0.5 ms)");
        Console.WriteLine($"  draw list build: median {draw[frames / 2]:0.000} ms, p95 {draw[frames * 95 / 100]:0.000} ms");
    }
}
