/*
 * Measures the cost of advancing 500 live tweens by one frame, for plain moves and for a mix of
 * kinds. Each benchmark has its own setup, tied to it by the Target name, which resets the runtime
 * and starts the tweens. Both then run the same step: advance the clock, then update the tweens.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench
{
    /// <summary>One tween step over 500 running tweens (endless, so the set stays the same across iterations).</summary>
    [MemoryDiagnoser]
    public class TweenBench
    {
        [GlobalSetup(Target = nameof(Step500Moves))]
        public void SetupMoves()
        {
            Runtime.Reset();
            for (int i = 0; i < 500; i++)
            {
                var t = new SceneObject("o" + i).Transform;
                // Durations run from 1.0 s (i = 0) to 1.6 s (i = 6) and start again at i = 7, so
                // the tweens do not all turn round on the same frame.
                t.MoveLocalTo(new Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopKind.Yoyo);
            }
        }

        [GlobalSetup(Target = nameof(Step500Mixed))]
        public void SetupMixed()
        {
            Runtime.Reset();
            var values = new float[100];
            for (int i = 0; i < 100; i++)
            {
                // Each pass starts five tweens, counting the sequence as one: 100 passes give the
                // 500.
                var t = new SceneObject("m" + i).Transform;
                // The lambdas below need their own copy: they would share the loop variable i,
                // which ends at 100, outside the array.
                int k = i;
                t.MoveLocalX(3f, 0.8f).SetLoops(-1, LoopKind.Yoyo);
                t.RotateLocalTo(new Vector3(0, 720, 0), 2f, RotateMode.Beyond360).SetLoops(-1);
                t.ScaleTo(1.2f, 0.5f).SetLoops(-1, LoopKind.Yoyo).SetEase(Ease.InOutSine);
                var m = new Material();
                m.ColorTo(Color.Red, 1f).SetLoops(-1, LoopKind.Yoyo);
                Tweens.Sequence()
                    .Append(Tweens.To(() => values[k], v => values[k] = v, 1f, 0.3f))
                    .Append(Tweens.To(() => values[k], v => values[k] = v, 0f, 0.3f))
                    .SetLoops(-1);
            }
        }

        [Benchmark]
        public void Step500Moves() => StepOnce();

        [Benchmark]
        public void Step500Mixed() => StepOnce();

        static void StepOnce()
        {
            Time.Advance(1f / 60f);
            Tweens.Step();
        }
    }
}
