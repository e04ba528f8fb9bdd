using Xunit;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

public sealed class HostMessageTests
{
    private sealed class Receiver : Component, IHostMessageReceiver
    {
        public readonly List<string> Heard = new();
        public static int StaticCalls;
        public string Label { get; set; } = "";

        public void Hear(string text) => Heard.Add(text);
        public void Fail(string text) => throw new InvalidOperationException("receiver failed on " + text);
        public bool Answer(string text) { Heard.Add("answer " + text); return true; }
        public void Number(int value) => Heard.Add("number");
        public void Two(string a, string b) => Heard.Add("two");
        public static void Static(string text) => StaticCalls++;
        private void Hidden(string text) => Heard.Add("hidden " + text);
        internal void Inner(string text) => Hidden(text);
    }

    /// <summary>Has the same method but did not declare itself a receiver.</summary>
    private sealed class Bystander : Component
    {
        public readonly List<string> Heard = new();
        public void Hear(string text) => Heard.Add(text);
    }

    [Fact]
    public void Delivers_to_every_enabled_receiver_of_the_named_object_only()
    {
        using var run = new HeadlessRunner();
        var target = new SceneObject("Global");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        var off = target.AddComponent<Receiver>();
        off.Enabled = false;
        var bystander = target.AddComponent<Bystander>();
        var elsewhere = new SceneObject("GlobalA").AddComponent<Receiver>();

        Assert.Equal(2, HostMessages.Send("Global", "Hear", "7"));

        Assert.Equal(["7"], first.Heard);
        Assert.Equal(["7"], second.Heard);
        Assert.Empty(off.Heard);
        Assert.Empty(bystander.Heard);
        Assert.Empty(elsewhere.Heard);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("Answer")]      // returns a value
    [InlineData("Number")]      // takes no text
    [InlineData("Two")]         // takes two texts
    [InlineData("Static")]      // not an instance method
    [InlineData("Hidden")]      // private
    [InlineData("Inner")]       // not public
    [InlineData("set_Label")]   // a property, not a method
    [InlineData("hear")]        // names match exactly
    [InlineData("Destroy")]     // host methods of every component
    [InlineData("StartRoutine")]
    [InlineData("ToString")]
    [InlineData("System.IO.File.Delete")]
    public void Reaches_nothing_but_public_text_methods_of_receivers(string method)
    {
        using var run = new HeadlessRunner();
        var target = new SceneObject("Global");
        var receiver = target.AddComponent<Receiver>();
        Receiver.StaticCalls = 0;

        Assert.Equal(0, HostMessages.Send("Global", method, "x"));

        Assert.Empty(receiver.Heard);
        Assert.Equal("", receiver.Label);
        Assert.Equal(0, Receiver.StaticCalls);
        Assert.False(target.IsDestroyed);
        Assert.Contains(run.Errors, e => e.Contains("reached no receiver"));
    }

    [Fact]
    public void Missing_or_inactive_objects_receive_nothing_and_the_log_says_so_in_one_clean_line()
    {
        using var run = new HeadlessRunner();
        var hidden = new SceneObject("Global");
        var receiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        Assert.Equal(0, HostMessages.Send("Global", "Hear", "1"));
        Assert.Equal(0, HostMessages.Send("Nowhere\nforged line", "Hear", "1"));

        Assert.Empty(receiver.Heard);
        var errors = run.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("Host message 'Hear' for 'Nowhere?forged line' reached no receiver", errors[1]);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_next_still_runs()
    {
        using var run = new HeadlessRunner();
        var target = new SceneObject("Global");
        target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();

        Assert.Equal(2, HostMessages.Send("Global", "Fail", "boom"));
        Assert.Equal(2, run.Errors.Count(e => e.Contains("receiver failed on boom")));

        HostMessages.Send("Global", "Hear", null);
        Assert.Equal([""], second.Heard);
    }

    [Fact]
    public void The_fake_activity_sends_its_messages_to_its_own_host()
    {
        using var run = new HeadlessRunner(platform: HostPlatform.Android);
        var fake = new RecordingJavaBridge(run.Host);
        var receiver = new SceneObject("GlobalA").AddComponent<Receiver>();

        Assert.Same(fake, run.Host.Java);
        Assert.Same(fake, JavaBridge.Current);
        Assert.Equal(1, fake.SendHostMessage("GlobalA", "Hear", "succ_10"));
        Assert.Equal(["succ_10"], receiver.Heard);
    }
}
