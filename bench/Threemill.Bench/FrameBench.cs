using System.Numerics;
using BenchmarkDotNet.Attributes;
using Threemill.Platform;

namespace Threemill.Bench;

/// <summary>
/// One headless frame of a screen with 20 objects: ten bodies with colliders, six controllers that
/// each make a circle query every frame (as the board's places do), a routine, and UI elements.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Scanner : Behaviour
    {
        public float radius = 0.5f;
        public Collider2D? found;
        public override void Update() => found = GameObject.Screen.Physics.OverlapCircle(Transform.Position, radius);
    }

    sealed class Ticker : Behaviour
    {
        public int ticks;
        public override void Start() => StartCoroutine(Tick());
        System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return 50f;
            }
        }
    }

    Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = new Harness([new ScreenEntry(0, "bench", Build)]);
        harness.Load(0);
        harness.TouchDownAt(new Vector2(100, 100));
        harness.Frames(120); // steady state: caches warm, the touch is stationary
    }

    static void Build(Screen s)
    {
        s.World("camera").AddComponent<Camera>();
        for (var i = 0; i < 10; i++)
        {
            var o = s.World($"body {i}", i * 0.7f - 3f, (i % 3) - 1f);
            o.AddComponent<Rigidbody2D>();
            o.AddComponent<CircleCollider2D>().Radius = 0.3f;
            o.AddComponent<Sprite>();
        }
        for (var i = 0; i < 6; i++)
            s.World($"scanner {i}", i - 3f, 0.5f).AddComponent<Scanner>();
        s.World("ticker").AddComponent<Ticker>();
        for (var i = 0; i < 3; i++)
        {
            var u = s.Ui($"ui {i}", 100, 100 + i * 60);
            u.AddComponent<UiPanel>();
            u.AddComponent<UiButton>();
        }
    }

    [Benchmark]
    public void Frame() => harness.Frame();

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();
}
