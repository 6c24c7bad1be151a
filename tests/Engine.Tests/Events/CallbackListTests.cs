using Vorn.Engine.Logging;
using Vorn.Engine.Events;

namespace Vorn.Engine.Tests.Events;

public sealed class CallbackListTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void HandlersRunInOrderAndAFailingOneDoesNotSilenceTheRest()
    {
        var list = new CallbackList<Action<string, string>>();
        var heard = new List<string>();
        list.Add((n, a) => heard.Add("first " + n + a));
        list.Add((_, _) => throw new InvalidOperationException("script error"));
        list.Add((n, a) => heard.Add("last " + n + a));

        list.Run("OnKeyDown", "|Escape");

        Assert.Equal(["first OnKeyDown|Escape", "last OnKeyDown|Escape"], heard);
        Assert.Single(_engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void RemoveTakesTheLatestRegistrationAndChangesDuringARunCountFromTheNext()
    {
        var list = new CallbackList<Action<string>>();
        var heard = new List<string>();
        Action<string> a = s => heard.Add("a" + s);
        Action<string> b = s => heard.Add("b" + s);
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Remove(a);
        list.Add(s =>
        {
            heard.Add("c" + s);
            list.Remove(b);
        });

        list.Run("1");
        list.Run("2");
        list.Remove(s => { });

        Assert.Equal(["a1", "b1", "c1", "a2", "c2"], heard);
        Assert.Equal(2, list.Count);
    }
}
