using System.Collections;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Routines;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _trace = [];
    private readonly Host _host;

    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    public void Dispose() => _engine.Dispose();

    private sealed class Host : Behaviour;

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => SetDone();
    }

    private void Mark(string what) => _trace.Add($"{Time.FrameCount}:{what}");

    private IEnumerator Waits(object? wait, string name)
    {
        Mark(name + " begin");
        yield return wait;
        Mark(name + " end");
    }

    [Fact]
    public void FirstStepRunsInsideStartAndNullWaitsOneFrame()
    {
        _host.StartCoroutine(Waits(null, "a"));
        Assert.Equal(["0:a begin"], _trace);
        _engine.Step();
        Assert.Equal(["0:a begin", "1:a end"], _trace);
    }

    [Fact]
    public void SecondsOfGameTimeAreCountedFromTheYield()
    {
        _engine.Step(1, 0.1);
        _host.StartCoroutine(Waits(new WaitForSeconds(0.25f), "w"));
        _engine.Step(2, 0.1); // 0.2 s since: still waiting
        Assert.Single(_trace);
        _engine.Step(1, 0.1); // 0.3 s: over
        Assert.Equal("4:w end", _trace[^1]);
    }

    [Fact]
    public void GameTimeWaitsStopWithTheClockButRealTimeWaitsDoNot()
    {
        Time.TimeScale = 0;
        _host.StartCoroutine(Waits(new WaitForSeconds(0.1f), "game"));
        _host.StartCoroutine(Waits(new WaitForSecondsRealtime(0.1f), "real"));
        _engine.Step(3, 0.1);
        Assert.Contains("2:real end", _trace);
        Assert.DoesNotContain(_trace, t => t.EndsWith("game end"));
    }

    [Fact]
    public void AnOperationResumesTheFrameAfterItIsDone()
    {
        var op = new Operation();
        _host.StartCoroutine(Waits(op, "op"));
        _engine.Step(3);
        Assert.Single(_trace);
        op.Finish();
        _engine.Step();
        Assert.Equal("4:op end", _trace[^1]);
    }

    [Fact]
    public void NestedRoutinesRunAtOnceAndResumeTheirParentWhenDone()
    {
        IEnumerator Outer()
        {
            Mark("outer begin");
            yield return Waits(null, "inner");
            Mark("outer after inner");
            Coroutine other = _host.StartCoroutine(Waits(new WaitForSeconds(0.15f), "other"));
            yield return other;
            Mark("outer end");
        }

        _host.StartCoroutine(Outer());
        _engine.Step(4, 0.1);
        Assert.Equal(
            ["0:outer begin", "0:inner begin", "1:inner end", "1:outer after inner", "1:other begin", "3:other end", "4:outer end"],
            _trace);
    }

    [Fact]
    public void StopOneOrAll()
    {
        Coroutine a = _host.StartCoroutine(Waits(null, "a"));
        _host.StartCoroutine(Waits(null, "b"));
        _host.StopCoroutine(a);
        Assert.True(a.IsFinished);
        _engine.Step();
        Assert.Equal(["0:a begin", "0:b begin", "1:b end"], _trace);

        _host.StartCoroutine(Waits(new WaitUntil(() => false), "c"));
        _host.StartCoroutine(Waits(new WaitWhile(() => true), "d"));
        _host.StopAllCoroutines();
        _engine.Step(3);
        Assert.Equal(5, _trace.Count);
    }

    [Fact]
    public void RoutinesEndWithTheirObjectAndAThrowingRoutineIsLogged()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        _host.StartCoroutine(Throws());
        _host.StartCoroutine(Waits(new WaitForSeconds(1), "late"));
        _engine.Step();
        Assert.Contains(_engine.Captured.Messages(LogLevel.Error), m => m.Contains("routine broke"));

        _host.GameObject.SetActive(false);
        _engine.Step(20);
        Assert.DoesNotContain(_trace, t => t.EndsWith("late end"));

        // Starting on an inactive object runs nothing and hands back a finished routine.
        Coroutine none = _host.StartCoroutine(Waits(null, "x"));
        Assert.True(none.IsFinished);
        Assert.DoesNotContain(_trace, t => t.EndsWith("x begin"));
    }
}
