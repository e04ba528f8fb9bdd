/*
 * Pins the contract between IDravoSdk and the Java activity: method name, JNI signature, and the
 * order and kind of the arguments. A table holds one entry per interface operation, and the tests
 * run it once with the bridge open and once with it closed. The remaining tests cover answers and
 * their defaults, the order of logging and failure, a missing activity and the release of Java
 * references. The sdk is taken from DravoSdkManager.Instance, whose creation looks up the
 * activity, so platform, switches and activity must be chosen in the AndroidRun constructor
 * beforehand.
 */
using Xunit;
using Publisher;
using Tarn.Host;
using Op = Tarn.Tests.Publishing.SdkOperation<Publisher.IDravoSdk>;

namespace Tarn.Tests.Publishing;

/// <summary>What publisher B's bridge sends to the host activity, and when it sends nothing.</summary>
public sealed class DravoSdkTests
{
    /// <summary>
    /// JNI descriptor of a Java string, spliced into the signatures below. A string and an int with
    /// no result give "(Ljava/lang/String;I)V"; Z is boolean, J is long, F is float and [J is a
    /// long array.
    /// </summary>
    private const string S = "Ljava/lang/String;";

    /// <summary>Every operation after Init, in slot order.</summary>
    private static readonly Op[] Ops =
    [
        Op.V("ShowInterstitial()", s => s.ShowInterstitial(), "ShowInterstitial", "()V", ""),
        Op.V("ShowInterstitial(page,type)", s => s.ShowInterstitial("main", 3), "ShowInterstitial", $"({S}I)V", "String:main Int:3"),
        Op.V("ShowInterstitial(page,adType,custom)", s => s.ShowInterstitial("success", 1, 5), "ShowInterstitial", $"({S}II)V", "String:success Int:1 Int:5"),
        Op.V("SetShowHomeInterstitial", s => s.SetShowHomeInterstitial(true), "SetShowHomeInterstitial", "(Z)V", "Boolean:true"),
        Op.V("ShowSpecialInterstitial", s => s.ShowSpecialInterstitial(false, "pause", 2, 4), "ShowSpecialInterstitial", $"(Z{S}II)V", "Boolean:false String:pause Int:2 Int:4"),
        Op.V("ShowBanner", s => s.ShowBanner(80, "home"), "ShowBanner", $"(I{S})V", "Int:80 String:home"),
        Op.V("HideBanner", s => s.HideBanner(), "HideBanner", "()V", ""),
        Op.R("HasBanner", s => s.HasBanner(), "HasBanner", "()Z", ""),
        Op.V("ShowVideo", s => s.ShowVideo(1, "double"), "ShowVideo", $"(I{S})V", "Int:1 String:double"),
        Op.R("HasVideo", s => s.HasVideo("double"), "HasVideo", $"({S})Z", "String:double"),
        Op.V("ShowMore", s => s.ShowMore("main"), "ShowMore", $"({S})V", "String:main"),
        Op.R("HasMore", s => s.HasMore("exit"), "HasMore", $"({S})Z", "String:exit"),
        Op.V("ShowNative", s => s.ShowNative(300f, 250.5f, 10f, -20f, "pause"), "ShowNative", $"(FFFF{S})V", "Float:300 Float:250.5 Float:10 Float:-20 String:pause"),
        Op.R("HasNative", s => s.HasNative("main"), "HasNative", "()Z", ""),
        Op.V("HideNative", s => s.HideNative(), "HideNative", "()V", ""),
        Op.R("HasInterstitialGift", s => s.HasInterstitialGift("gift"), "HasInterstitialGift", $"({S})Z", "String:gift"),
        Op.R("HasInterstitial", s => s.HasInterstitial("success"), "HasInterstitial", $"({S})Z", "String:success"),
        Op.V("ShowGift", s => s.ShowGift("gift", 9), "ShowGift", $"({S}I)V", "String:gift Int:9"),
        Op.R("CheckCtrl", s => s.CheckCtrl("ctrl_key"), "CheckCtrl", $"({S})Z", "String:ctrl_key"),
        Op.V("TrackEvent", s => s.TrackEvent("level_done"), "TrackAdjustEvent", $"({S})V", "String:level_done"),
        Op.V("ShowExit", s => s.ShowExit(), "ShowExit", "()V", ""),
        Op.V("SetNotificationText", s => s.SetNotificationText("Spotless", "Come back", "A day"), "SetNotificationText", $"({S}{S}{S})V", "String:Spotless String:Come back String:A day"),
        Op.V("SetLevel", s => s.SetLevel(12), "SetLevel", "(I)V", "Int:12"),
        Op.V("StartLevel", s => s.StartLevel("Level3"), "StartLevel", $"({S})V", "String:Level3"),
        Op.V("FinishLevel", s => s.FinishLevel("Level3"), "FinishLevel", $"({S})V", "String:Level3"),
        Op.V("FailLevel", s => s.FailLevel("Level4"), "FailLevel", $"({S})V", "String:Level4"),
        Op.V("ShowGoogleEvaluatePage", s => s.ShowGoogleEvaluatePage(), "ShowGoogleEvaluatePage", "()V", ""),
        Op.V("VibrateOneShot", s => s.VibrateOneShot(150L, 255), "VibrateOneShot", "(JI)V", "Long:150 Int:255"),
        Op.V("VibrateMultiply", s => s.VibrateMultiply([100, 50, 200], -1), "VibrateMultiply", "([JI)V", "LongArray:[100,50,200] Int:-1"),
        Op.V("CloseVibrate", s => s.CloseVibrate(), "CloseVibrate", "()V", ""),
        Op.V("OpenEmail", s => s.OpenEmail("help@spotless.test", "Hi", "Text"), "OpenEmail", $"({S}{S}{S})V", "String:help@spotless.test String:Hi String:Text"),
    ];

    /// <summary>
    /// The rows carry only names, which the test runner can display; the test looks the entry up
    /// again by its name.
    /// </summary>
    public static TheoryData<string> OpNames => new(Ops.Select(o => o.Name));

    [Fact]
    public void The_table_covers_every_operation_but_Init()
    {
        // Overloads count one by one, so the three forms of ShowInterstitial need three entries. A
        // method added to the interface without a table entry fails here instead of going
        // untested.
        Assert.Equal(typeof(IDravoSdk).GetMethods().Length - 1, Ops.Length);
        // Names must differ because the lookup by Single throws when two entries share one.
        Assert.Equal(Ops.Length, Ops.Select(o => o.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(OpNames))]
    public void Each_operation_sends_its_method_with_its_arguments_in_order_and_kind(string name)
    {
        using var a = new AndroidRun();
        Ops.Single(o => o.Name == name).CallAndCheck(a, DravoSdkManager.Instance.CurDravoSdk);
    }

    [Fact]
    public void Typed_calls_answer_what_the_activity_answers_and_the_default_when_it_does_not()
    {
        using var a = new AndroidRun();
        // The cast gives access to the generic CallMethod, which is not part of the interface.
        var sdk = (DravoSdk)DravoSdkManager.Instance.CurDravoSdk;
        var handle = a.Fake.CreateObject("tarn.host.Thing");
        a.Fake.Answer("HasVideo", true);
        a.Fake.Answer("Count", 42);
        a.Fake.Answer("Thing", handle);

        Assert.True(sdk.HasVideo("main"));
        // No answer was prepared for HasBanner, so this is the default of the result type; the
        // object call "Nothing" below gives null for the same reason.
        Assert.False(sdk.HasBanner());
        Assert.Equal(42, sdk.CallMethod<int>("Count", []));
        // Null arguments are accepted like an empty list.
        Assert.Same(handle, sdk.CallMethod<JavaObject>("Thing", null));
        Assert.Null(sdk.CallMethod<JavaObject>("Nothing", []));
        // The kind of Java call follows from the type argument: bool, int and JavaObject each ask
        // for their own kind.
        Assert.Equal([JavaResult.Boolean, JavaResult.Boolean, JavaResult.Int, JavaResult.Object, JavaResult.Object],
            a.Fake.ActivityCalls.Select(c => c.Result));
        // A result type outside the supported ones throws instead of returning a default, so a
        // wrong type argument is noticed at once.
        Assert.Throws<NotSupportedException>(() => sdk.CallMethod<string>("Name", []));
    }

    [Fact]
    public void A_failure_of_the_activity_reaches_the_caller_plain_calls_log_after_typed_calls_before()
    {
        using var a = new AndroidRun();
        var sdk = DravoSdkManager.Instance.CurDravoSdk;
        a.Fake.Fail("ShowExit");
        a.Fake.Fail("HasBanner");

        Assert.Throws<JavaException>(sdk.ShowExit);
        Assert.Throws<JavaException>(() => sdk.HasBanner());

        // Both calls threw, yet only HasBanner left a line: a typed call logs before it goes to
        // Java, a plain call only after it has returned, so the failed ShowExit is missing.
        Assert.Equal([AndroidRun.CallLine("HasBanner")], a.CallLines);
    }

    public static TheoryData<string> ClosedGates => new("switch off", "desktop");

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void A_closed_gate_makes_every_operation_a_silent_no_op(string gate)
    {
        // The gate has to be set up before the manager exists, since CurDravoSdk below already
        // runs the lookup of the activity.
        using var a = gate == "desktop"
            ? new AndroidRun(platform: HostPlatform.Desktop)
            : new AndroidRun(dravoEnabled: false);
        var sdk = DravoSdkManager.Instance.CurDravoSdk;
        // Preparing all operations first means that a call slipping through the gate would meet a
        // fake that is ready to take it, and show up in the records below.
        foreach (var op in Ops) op.Configure(a);

        foreach (var op in Ops)
            Assert.True(op.Call(sdk) is null or false, op.Name);

        Assert.Empty(a.Fake.Calls);
        Assert.Empty(a.CallLines);
        Assert.Empty(a.Run.Errors);
        // Off Android the activity is not even looked up; with the switch off it is (only calls are gated).
        Assert.Equal(gate == "desktop" ? [] : ["FindClass " + JavaBridge.PlayerClass, "GetStatic " + JavaBridge.ActivityField],
            a.Fake.Lookups);
    }

    [Fact]
    public void The_desktop_host_has_no_java_and_the_bridge_stays_silent()
    {
        using var run = new HeadlessRunner();
        Assert.Equal(HostPlatform.Desktop, run.Host.App.Platform);
        Assert.False(run.Host.Java.IsAvailable);

        DravoAdManager.Instance.StartLevel("Level1");
        DravoAdManager.Instance.ShowInterstitial(DravoSdk.PAGE_SUCCESS);
        Assert.False(DravoAdManager.Instance.HaveVideo("main"));

        // The search ignores case and covers all log levels, so even an informational line about
        // Java would fail; a desktop player's log should not mention it.
        Assert.DoesNotContain(run.LogLines, l => l.text.Contains("java", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(true)]  // the player class serves no activity yet
    [InlineData(false)] // an Android host without any Java bridge
    public void Without_the_activity_init_logs_once_and_every_call_logs_the_platform(bool withFake)
    {
        using var a = new AndroidRun(hasActivity: false, withFake: withFake);
        var sdk = DravoSdkManager.Instance.CurDravoSdk;
        // Written while the manager comes up, before any operation is called.
        Assert.Equal(["Can not fetch the android java object"], a.Run.Errors);

        sdk.StartLevel("Level1");
        Assert.False(sdk.HasVideo("main"));

        // The error from the start is not repeated; instead each of the two calls adds a line of
        // its own, and HasVideo still returns false.
        Assert.Equal(
            ["Can not fetch the android java object",
             "android java object is null, current platform : Android",
             "android java object is null, current platform : Android"],
            a.Run.Errors);
        Assert.Empty(a.CallLines);
        // Without a fake there is no record to look at, so this check applies to one row only.
        if (withFake) Assert.Empty(a.Fake.Calls);
    }

    [Fact]
    public void The_player_class_reference_is_released_after_reading_the_activity()
    {
        using var a = new AndroidRun();
        _ = DravoSdkManager.Instance;
        Assert.Equal(0, a.Fake.LiveReferences);
        // Exactly one release, and it is the class: the activity itself must stay usable for the
        // later calls.
        Assert.Equal(JavaBridge.PlayerClass, Assert.Single(a.Fake.Released).ClassName);
    }
}
