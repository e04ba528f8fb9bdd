using Xunit;

namespace Tarn.Tests.Publishing;

/// <summary>
/// One row of a bridge's operation table: how to call the operation, and the Java method, JNI signature
/// and arguments ("Kind:value" words) it must send. A null method means it sends nothing at all.
/// </summary>
internal sealed record SdkOperation<TSdk>(string Name, Func<TSdk, object?> Call, string? Method, string Signature, string Args)
{
    public static SdkOperation<TSdk> V(string name, Action<TSdk> call, string? method, string signature, string args) =>
        new(name, s => { call(s); return null; }, method, signature, args);

    public static SdkOperation<TSdk> R(string name, Func<TSdk, object?> call, string method, string signature, string args) =>
        new(name, call, method, signature, args);

    /// <summary>The answer the fake gives a typed call: true for a boolean, 320 for an int, none for a plain call.</summary>
    public object? TypedAnswer => Signature.EndsWith('Z') ? true : Signature.EndsWith('I') ? 320 : null;

    /// <summary>Lets the fake answer this operation's typed call.</summary>
    public void Configure(AndroidRun a)
    {
        if (Method == null) return;
        if (TypedAnswer is bool b) a.Fake.Answer(Method, b);
        if (TypedAnswer is int i) a.Fake.Answer(Method, i);
    }

    /// <summary>Calls the operation and checks the one call it sent, its result and its log line.</summary>
    public void CallAndCheck(AndroidRun a, TSdk sdk)
    {
        Configure(a);
        var result = Call(sdk);
        if (Method == null)
        {
            Assert.Empty(a.Fake.Calls);
            Assert.Empty(a.CallLines);
            Assert.Null(result);
            return;
        }
        var call = Assert.Single(a.Fake.ActivityCalls);
        Assert.Equal(Method, call.Method);
        Assert.Equal(Signature, call.Signature);
        Assert.Equal(Args, AndroidRun.Render(call.Args));
        Assert.Equal(TypedAnswer, result);
        Assert.Equal([AndroidRun.CallLine(Method)], a.CallLines);
        Assert.Empty(a.Run.Errors);
    }
}
