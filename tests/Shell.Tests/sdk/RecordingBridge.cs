using Vorn.Shell.Sdk;

namespace Vorn.Shell.Tests.Sdk;

/// <summary>Stands where a platform's SDK plugin would: records every call and answers from a table.</summary>
internal sealed class RecordingBridge : ISDKPluginBridge
{
    public List<(string Method, object[] Args)> Calls { get; } = [];

    /// <summary>What a method returns; a stored exception is thrown instead.</summary>
    public Dictionary<string, object> Answers { get; } = [];

    public void Call(string method, params object[] args) => Calls.Add((method, args));

    public TResult Call<TResult>(string method, params object[] args)
    {
        Calls.Add((method, args));
        object answer = Answers[method];
        return answer is Exception e ? throw e : (TResult)answer;
    }

    public void OpenMarket(string appPkg, string marketPkg) => Calls.Add(("market", [appPkg, marketPkg]));
}
