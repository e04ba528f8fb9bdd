/*
 * Checks publisher A's bridge against a table in which each row pairs a C# call with the Java
 * method, JNI signature and arguments it must send. One theory runs each row by name in a fresh
 * AndroidRun; the closed-gate test runs the whole table in one run and expects silence. The
 * remaining tests follow the event map from dictionary to Java and back to zero live references,
 * and cover a failing put and a missing activity. A new bridge operation needs a row here, or the
 * count check fails.
 */
using Xunit;
using Publisher;
using Tarn.Host;
using Op = Tarn.Tests.Publishing.SdkOperation<Publisher.KelmoSdk>;

namespace Tarn.Tests.Publishing;

/// <summary>What publisher A's bridge sends to the host activity, its event maps, and its closed gate.</summary>
public sealed class KelmoSdkTests
{
    private const string S = "Ljava/lang/String;";
    private const string O = "Ljava/lang/Object;";

    /// <summary>
    /// Builds a new dictionary on each call, so no two rows or tests share one.
    /// </summary>
    private static Dictionary<string, string> Params() => new() { ["from"] = "hud", ["stars"] = "3" };

    /// <summary>The interface's operations after Init in slot order, then those outside it.</summary>
    private static readonly Op[] Ops =
    [
        Op.V("CloseAllAd", s => s.CloseAllAd(), "CloseAllAd", "()V", ""),
        Op.V("CloseAd", s => s.CloseAd(KelmoSdk.AdType_NATIVE), "CloseAd", "(I)V", "Int:4"),
        Op.R("HasInterstitial", s => s.HasInterstitial("noaction"), "HasInterstitial", $"({S})Z", "String:noaction"),
        Op.V("ShowInterstitial(page,state)", s => s.ShowInterstitial("noaction", false), "ShowInterstitial", $"({S}Z)V", "String:noaction Boolean:false"),
        Op.V("ShowInterstitialVideoAd", s => s.ShowInterstitialVideoAd("end"), "ShowInterstitialVideoAd", $"({S})V", "String:end"),
        Op.V("ShowBanner", s => s.ShowBanner(KelmoSdk.TOP, "main"), "ShowBanner", $"(I{S})V", "Int:48 String:main"),
        Op.V("HideBanner", s => s.HideBanner(), "CloseAd", "(I)V", "Int:2"),
        Op.R("HasBanner", s => s.HasBanner("main"), "HasBanner", "()Z", ""),
        Op.V("ShowVideo", s => s.ShowVideo("free", true), "ShowVideo", $"({S}Z)V", "String:free Boolean:true"),
        Op.R("HasVideo", s => s.HasVideo("free"), "HasVideo", $"({S})Z", "String:free"),
        Op.V("ShowNative", s => s.ShowNative(0.5f, 2f, -1f, 1e6f, "pause"), "ShowNative", $"(FFFF{S})V", "Float:0.5 Float:2 Float:-1 Float:1000000 String:pause"),
        Op.R("HasNative", s => s.HasNative("main"), "HasNative", "()Z", ""),
        Op.V("HideNative", s => s.HideNative(), "HideNative", "()V", ""),
        Op.R("CanShowSwich", s => s.CanShowSwich(KelmoSdk.SWICHTYPE_KEFU), "CanShowSwich", $"({S})Z", "String:kefu"),
        Op.R("ShowAdTip", s => s.ShowAdTip(), "ShowAdTip", "()Z", ""),
        Op.V("CallPhone", s => s.CallPhone("4000"), "CallPhone", $"({S})V", "String:4000"),
        Op.V("OpenEmail", s => s.OpenEmail(), "OpenEmail", "()V", ""),
        Op.R("SkipQQ", s => s.SkipQQ("1234"), "SkipQQ", $"({S})Z", "String:1234"),
        Op.R("IncludeAd", s => s.IncludeAd(), "IncludeAd", "()Z", ""),
        Op.V("ShowExit()", s => s.ShowExit(), "ShowExit", "()V", ""),
        Op.V("ShowExit(state)", s => s.ShowExit(true), "ShowExit", "(Z)V", "Boolean:true"),
        Op.R("CanShowMarket", s => s.CanShowMarket(), "CanShowMarket", "()Z", ""),
        Op.V("GotoMarket", s => s.GotoMarket(), "GotoMarket", "()V", ""),
        Op.R("JudgeSwitch", s => s.JudgeSwitch(), "JudgeSwitch", "()Z", ""),
        Op.V("SetLevel", s => s.SetLevel(9), null, "", ""),
        Op.V("StartLevel", s => s.StartLevel("Level1"), "StartLevel", $"({S})V", "String:Level1"),
        Op.V("FailLevel", s => s.FailLevel("Level2"), "FailLevel", $"({S})V", "String:Level2"),
        Op.V("FinishLevel", s => s.FinishLevel("Level3"), "FinishLevel", $"({S})V", "String:Level3"),
        Op.V("OnPlayerLevel", s => s.OnPlayerLevel(7), "OnPlayerLevel", "(I)V", "Int:7"),
        Op.V("OnEvent(id)", s => s.OnEvent(KelmoSdk.EVENTID_LOGINNUM), "OnEvent", $"({S})V", "String:LoginNum"),
        Op.V("OnEvent(id,map)", s => s.OnEvent(KelmoSdk.EVENTID_RANKNUM, Params()), "OnEvent", $"({S}{O})V", "String:RankNum Object:java.util.HashMap"),
        Op.V("OnEventValue", s => s.OnEventValue(KelmoSdk.EVENTID_CONTROL_WHEEL, Params(), 3), "OnEvent", $"({S}{O}I)V", "String:control_wheel Object:java.util.HashMap Int:3"),
        Op.V("ShowToast", s => s.ShowToast("Saved"), "ZendraShowToast", $"({S})V", "String:Saved"),
        Op.R("GetPpi", s => s.GetPpi(), "GetPpi", "()I", ""),
        Op.V("ShowUserProtocolDetail", s => s.ShowUserProtocolDetail(), "ShowUserProtocolDetail", "()V", ""),
        Op.V("ShowPrivacyPolicyDetail", s => s.ShowPrivacyPolicyDetail(), "ShowPrivacyPolicyDetail", "()V", ""),
        Op.V("AgreePrivacyPolicy", s => s.AgreePrivacyPolicy(), "AgreePrivacyPolicy", "()V", ""),
        // outside the interface
        Op.V("ShowInterstitial()", s => s.ShowInterstitial(), "ShowInterstitial", "()V", ""),
        Op.V("ShowMore", s => s.ShowMore("main"), "ShowMore", $"({S})V", "String:main"),
        Op.R("HasMore", s => s.HasMore("main"), "HasMore", $"({S})Z", "String:main"),
        Op.R("HasInterstitialGift", s => s.HasInterstitialGift("gift"), "HasInterstitialGift", $"({S})Z", "String:gift"),
        Op.R("IsTestEvn", s => s.IsTestEvn(), "IsTestEnv", "()Z", ""),
        Op.V("SetNotificationText", s => s.SetNotificationText("a", "b", "c"), null, "", ""),
    ];

    /// <summary>
    /// Number of rows below the "outside the interface" remark in the table. It must change
    /// together with them, or the count check below fails.
    /// </summary>
    private const int OutsideTheInterface = 6;

    /// <summary>
    /// Passes names instead of rows, because a row holds delegates; a plain string lets the test
    /// runner list each operation as its own case.
    /// </summary>
    public static TheoryData<string> OpNames => new(Ops.Select(o => o.Name));

    [Fact]
    public void The_table_covers_every_operation_but_Init()
    {
        // Overloads count singly and Init is taken off. The table has 37 interface rows and 6
        // others, 43 in all, so the check holds while the interface has 38 methods. It compares
        // numbers only and cannot say which operation lacks a row.
        Assert.Equal(typeof(IKelmoSdk).GetMethods().Length - 1 + OutsideTheInterface, Ops.Length);
        // Names are the lookup key of the theory below, where Single throws on a duplicate. This
        // is why overloads carry a suffix such as "ShowExit(state)".
        Assert.Equal(Ops.Length, Ops.Select(o => o.Name).Distinct().Count());
    }

    /// <summary>
    /// The Java side does not always mirror the C# call: HasBanner and HasNative drop their page,
    /// HideBanner becomes CloseAd with 2, IsTestEvn asks for IsTestEnv, and OnEventValue uses an
    /// OnEvent overload with a trailing int. Rows with a null method must send nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpNames))]
    public void Each_operation_sends_its_method_with_its_arguments_in_order_and_kind(string name)
    {
        using var a = new AndroidRun();
        // The cast to the concrete class is needed for the rows outside the interface, which the
        // interface type cannot reach.
        Ops.Single(o => o.Name == name).CallAndCheck(a, (KelmoSdk)KelmoSdkManager.Instance.CurKelmoSdk);
    }

    [Fact]
    public void Event_parameters_travel_as_a_hash_map_built_with_raw_put_calls_and_released_after()
    {
        using var a = new AndroidRun();
        var sdk = KelmoSdkManager.Instance.CurKelmoSdk;
        // Drops whatever reaching the manager has recorded, so that the lookups, calls and
        // releases checked below come from this one event.
        a.Fake.ClearRecords();

        // The keys are deliberately out of alphabetical order and one value is empty: entries must
        // arrive in the order they were added, and an empty value must still be put.
        sdk.OnEventValue("control_slide", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1", ["c"] = "" }, 11);

        var send = Assert.Single(a.Fake.ActivityCalls);
        // Argument 0 is the event id, 1 the map and 2 the int value.
        var map = Assert.IsType<JavaObject>(send.Args[1].Value);
        Assert.Equal([("b", "2"), ("a", "1"), ("c", "")], a.Fake.EntriesOf(map));
        // The put method is looked up once and its id serves all three entries.
        Assert.Equal(["GetMethodId put (Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;"], a.Fake.Lookups);
        var puts = a.Fake.Calls.Where(c => c.Kind == JavaCallKind.RawMethod).ToList();
        // One raw call per entry, each on the same map object and with the signature the bridge
        // declares.
        Assert.Equal(3, puts.Count);
        Assert.All(puts, p => Assert.Same(map, p.Target));
        Assert.All(puts, p => Assert.Equal(KelmoSdk.PUT_SIGNATURE, p.Signature));
        // per entry the value's string goes back first, then the key's; the map once the call is over
        Assert.Equal(["java.util.HashMap", "2", "b", "1", "a", "", "c", "java.util.HashMap"],
            a.Fake.Released.Select(r => r is JavaObject o && a.Fake.TextOf(o) is { } t ? t : r.ClassName));
        // The eight releases above are six strings and two references shown by class name, as the
        // fake has no text for them. The first of these goes back ahead of the strings, the map
        // itself last. Nothing may stay alive, since JNI references are not freed by dropping the
        // C# variable.
        Assert.Equal(0, a.Fake.LiveReferences);
        Assert.True(map.IsReleased);
    }

    [Fact]
    public void An_empty_dictionary_still_sends_an_empty_map()
    {
        using var a = new AndroidRun();
        var sdk = KelmoSdkManager.Instance.CurKelmoSdk;

        // Empty is not treated as absent: the overload with a map is still sent, carrying a map
        // with no entries.
        sdk.OnEvent("RankNum", new Dictionary<string, string>());

        var send = Assert.Single(a.Fake.ActivityCalls);
        Assert.Empty(a.Fake.EntriesOf((JavaObject)send.Args[1].Value!));
    }

    [Fact]
    public void A_failing_put_releases_every_string_and_the_map_and_reaches_the_caller()
    {
        using var a = new AndroidRun();
        var sdk = KelmoSdkManager.Instance.CurKelmoSdk;
        // Makes the put call throw, which happens after the map and the first entry's strings have
        // been created.
        a.Fake.Fail("put");

        Assert.Throws<JavaException>(() => sdk.OnEvent("RankNum", Params()));

        Assert.Empty(a.Fake.ActivityCalls);
        Assert.Equal(0, a.Fake.LiveReferences);
        // Params has two entries but only one put is recorded: the first failure ends the loop,
        // and the event itself is never sent.
        Assert.Single(a.Fake.Calls, c => c.Kind == JavaCallKind.RawMethod);
    }

    /// <summary>
    /// Two independent ways to close the gate: an Android run with the bridge switched off, and a
    /// desktop run that leaves the switch at the run's default.
    /// </summary>
    public static TheoryData<string> ClosedGates => new("switch off as configured", "desktop");

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void A_closed_gate_makes_every_operation_a_silent_no_op_and_builds_no_map(string gate)
    {
        using var a = gate == "desktop"
            ? new AndroidRun(platform: HostPlatform.Desktop)
            : new AndroidRun(kelmoEnabled: false);
        var sdk = (KelmoSdk)KelmoSdkManager.Instance.CurKelmoSdk;
        // Scripts true or 320 for the typed operations beforehand. A default result below then
        // proves that the fake was not asked, not merely that it had no answer.
        foreach (var op in Ops) op.Configure(a);

        // Plain operations give null, boolean ones false and GetPpi 0. Call is used directly
        // because CallAndCheck would demand a recorded call.
        foreach (var op in Ops)
            Assert.True(op.Call(sdk) is null or false or 0, op.Name);
        foreach (var page in new[] { KelmoSdk.PAGE_NOACTION, KelmoSdk.PAGE_MAIN, KelmoSdk.PAGE_INTER_EXIT })
            Assert.False(KelmoAdManager.Instance.HasInterstitial(page));
        Assert.Equal(0, KelmoAdManager.Instance.GetPpi());

        // Calls covers raw calls as well as activity calls, so the operations taking a dictionary
        // must stop before building their map.
        Assert.Empty(a.Fake.Calls);
        Assert.Equal(0, a.Fake.LiveReferences);
        Assert.Empty(a.CallLines);
        Assert.Empty(a.Run.Errors);
    }

    [Fact]
    public void The_bridge_is_off_as_configured()
    {
        // Read without an AndroidRun, so these are the switches as they stand outside a test run.
        // The other tests get an open bridge from the run's own default.
        Assert.False(KelmoSdkManager.ENABLE);
        Assert.True(DravoSdkManager.ENABLE);
    }

    [Fact]
    public void Without_the_activity_the_same_texts_as_publisher_B_are_logged()
    {
        using var a = new AndroidRun(hasActivity: false);
        var sdk = KelmoSdkManager.Instance.CurKelmoSdk;

        // A typed call without an activity returns its default instead of throwing.
        Assert.Equal(0, sdk.GetPpi());
        sdk.HideBanner();

        // Two operations give three errors: the failed fetch is reported once, then each call adds
        // its own line about the null object.
        Assert.Equal(
            ["Can not fetch the android java object",
             "android java object is null, current platform : Android",
             "android java object is null, current platform : Android"],
            a.Run.Errors);
        Assert.Empty(a.Fake.Calls);
    }
}
