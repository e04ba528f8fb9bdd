/*
 * Checks the way from a host message, made of object name, method name and text, to a component
 * method, and what is logged when it finds none. A message is delivered only to enabled
 * IHostMessageReceiver components on an active object of that name, and only to public instance
 * methods that take one string and return nothing. Send returns the number of receivers reached; 0
 * means a miss, which is logged with its names cleaned and cut by LogText. Since names come from
 * outside, the later tests flood Send with misses and huge texts to bound memory, log lines and
 * line length.
 */
using Xunit;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

public sealed class HostMessageTests
{
    /// <summary>
    /// Only Hear and Fail fit the delivery rule; the other members each break it in one way, by
    /// result, parameters, static, or visibility. They record what they get, so a wrong delivery
    /// shows in Heard.
    /// </summary>
    private sealed class Receiver : Component, IHostMessageReceiver
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Shared by all instances and tests, so a test that checks it must set it to 0 first.
        /// </summary>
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
        // Still attached to the right object, so only the enabled flag keeps it from being
        // counted: three receivers, two reached.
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

        // The name alone decides: even "Destroy" and "ToString", which exist on the component, are
        // treated like unknown methods, and the miss is logged.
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
        // The object still exists and keeps its receiver, but while inactive it counts as not
        // found.
        hidden.SetActive(false);

        Assert.Equal(0, HostMessages.Send("Global", "Hear", "1"));
        Assert.Equal(0, HostMessages.Send("Nowhere\nforged line", "Hear", "1"));

        Assert.Empty(receiver.Heard);
        var errors = run.Errors.ToList();
        Assert.Equal(2, errors.Count);
        // The line break in the object name becomes a question mark, so an outside name cannot
        // start a log line of its own.
        Assert.Equal("Host message 'Hear' for 'Nowhere?forged line' reached no receiver", errors[1]);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_next_still_runs()
    {
        using var run = new HeadlessRunner();
        var target = new SceneObject("Global");
        target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();

        // A receiver that throws still counts as reached, and the exception stays inside Send:
        // both fail, both are logged, and the result is 2.
        Assert.Equal(2, HostMessages.Send("Global", "Fail", "boom"));
        Assert.Equal(2, run.Errors.Count(e => e.Contains("receiver failed on boom")));

        HostMessages.Send("Global", "Hear", null);
        // A null text arrives as an empty string, so receivers need no null check.
        Assert.Equal([""], second.Heard);
    }

    [Fact]
    public void The_fake_activity_sends_its_messages_to_its_own_host()
    {
        using var run = new HeadlessRunner(platform: HostPlatform.Android);
        var fake = new RecordingJavaBridge(run.Host);
        var receiver = new SceneObject("GlobalA").AddComponent<Receiver>();

        // Creating the fake installs it as the Java bridge of its host, so there is no separate
        // step to forget.
        Assert.Same(fake, run.Host.Java);
        Assert.Same(fake, JavaBridge.Current);
        Assert.Equal(1, fake.SendHostMessage("GlobalA", "Hear", "succ_10"));
        Assert.Equal(["succ_10"], receiver.Heard);
    }

    public static TheoryData<string, string> FloodedParts => new()
    {
        { "method", "Global" },   // one receiving object, a new method name each time
        { "object", "Hear" },     // a new object name each time, none of them in the scene
    };

    [Theory]
    [MemberData(nameof(FloodedParts))]
    public void A_flood_of_misses_holds_bounded_memory_and_log_lines_and_valid_messages_still_arrive(
        string varied, string fixedPart)
    {
        const int flood = 1_000_000;
        using var run = new HeadlessRunner();
        var receiver = new SceneObject("Global").AddComponent<Receiver>();
        new SceneObject("GlobalA").AddComponent<Receiver>();
        Assert.Equal(1, HostMessages.Send("Global", "Hear", "before"));
        var known = run.Host.MessageReceivers.Count;
        // Passing true forces a collection first, so the difference measures what is still
        // referenced and not garbage waiting to be collected.
        var heldBefore = GC.GetTotalMemory(true);

        for (var i = 0; i < flood; i++)
        {
            var name = "Unknown" + i;
            if (varied == "method") HostMessages.Send(fixedPart, name, "x");
            else HostMessages.Send(name, fixedPart, "x");
        }

        var held = GC.GetTotalMemory(true) - heldBefore;
        // 4 << 20 is 4,194,304 bytes, about four per miss, so remembering the million names would
        // break the limit.
        Assert.True(held < 4 << 20, $"a flood of {flood} misses left {held} bytes held");
        Assert.Equal(known, run.Host.MessageReceivers.Count);

        var errors = run.Errors.ToList();
        // The first misses are logged in full and later ones only in summary lines, so a million
        // misses must end in 30 lines or fewer.
        Assert.InRange(errors.Count, HostMessageMisses.FullLines + 1, 30);
        Assert.Equal(varied == "method"
                ? "Host message 'Unknown0' for 'Global' reached no receiver"
                : "Host message 'Hear' for 'Unknown0' reached no receiver", errors[0]);
        // 524288 is 2^19, the largest power of two below 1,000,000; the next, 1,048,576, is not
        // reached.
        Assert.Contains("524288 such misses", errors[^1]);

        // Valid messages still arrive, and a miss elsewhere has a count of its own and is logged in full.
        Assert.Equal(1, HostMessages.Send("Global", "Hear", "after"));
        Assert.Equal(["before", "after"], receiver.Heard);
        Assert.Equal(errors.Count, run.Errors.Count());
        HostMessages.Send("GlobalA", "Nope", "x");
        HostMessages.Send("Elsewhere", "Hear", "x");
        // Misses on unknown objects share one count. After a flood of object names, "Elsewhere" is
        // miss 1,000,001 and gets no line, so only the "GlobalA" line is new; after a flood of
        // method names on "Global", both are first misses and both are logged.
        var last = run.Errors.TakeLast(varied == "method" ? 2 : 1).ToList();
        Assert.Equal("Host message 'Nope' for 'GlobalA' reached no receiver", last[0]);
        if (varied == "method")
            Assert.Equal("Host message 'Hear' for 'Elsewhere' reached no receiver", last[1]);
    }

    [Fact]
    public void Misses_of_a_new_host_are_logged_in_full_again()
    {
        // The second round sees 'Unknown0' in its first line only if the count starts afresh with
        // the host; carried over, that miss would be number 101.
        for (var round = 0; round < 2; round++)
        {
            using var run = new HeadlessRunner();
            new SceneObject("Global").AddComponent<Receiver>();
            for (var i = 0; i < 100; i++) HostMessages.Send("Global", "Unknown" + i, "x");
            Assert.Equal("Host message 'Unknown0' for 'Global' reached no receiver", run.Errors.First());
        }
    }

    /// <summary>
    /// 10 &lt;&lt; 20 is 10,485,760 characters. The string is built once and shared, which also
    /// lets a test check that the very same object arrives.
    /// </summary>
    private static readonly string TenMegabytes = new('m', 10 << 20);

    [Theory]
    [InlineData("method")]
    [InlineData("object")]
    [InlineData("text")]    // to a method that is not there
    public void Huge_outside_texts_are_logged_cut(string huge)
    {
        using var run = new HeadlessRunner();
        var receiver = new SceneObject("Global").AddComponent<Receiver>();

        // Only one of the three parts is huge in each row; the other parts are chosen so that the
        // message still misses.
        Assert.Equal(0, HostMessages.Send(huge == "object" ? TenMegabytes : "Global",
            huge == "method" ? TenMegabytes : huge == "text" ? "Unknown" : "Hear",
            huge == "text" ? TenMegabytes : "x"));

        var line = Assert.Single(run.Errors);
        Assert.All(run.LogLines, l => Assert.True(l.text.Length < 3 * LogText.MaxLength));
        // Three times the maximum leaves room for two cut names and the fixed words around them.
        Assert.True(line.Length < 3 * LogText.MaxLength, $"a line of {line.Length} characters");
        // Names are cut to the maximum and marked with three dots; for a huge text only the line
        // length is checked.
        if (huge != "text") Assert.Contains($"'{new string('m', LogText.MaxLength)}...'", line);
        Assert.Empty(receiver.Heard);
    }

    [Fact]
    public void A_huge_text_to_a_receiver_arrives_whole_and_logs_nothing()
    {
        using var run = new HeadlessRunner();
        var receiver = new SceneObject("Global").AddComponent<Receiver>();

        Assert.Equal(1, HostMessages.Send("Global", "Hear", TenMegabytes));

        // The limit applies to logging alone: the receiver gets the same string object, neither
        // cut nor cleaned.
        Assert.Same(TenMegabytes, Assert.Single(receiver.Heard));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Each replaced character becomes one question mark, so "\r\n" gives two. In the last row the
    /// emoji takes two chars, the first at the last allowed place; cutting between them would leave
    /// half a pair, so the whole emoji is dropped and the text ends one char earlier.
    /// </summary>
    public static TheoryData<string, string> OutsideTexts => new()
    {
        { "Hear", "Hear" },
        { "a\r\n[error] forged", "a??[error] forged" },
        { "a\u0085b\u2028c\u2029d", "a?b?c?d" },             // next line, line and paragraph separators
        { "name\u202Etxt.exe\u2066x\u2069", "name?txt.exe?x?" },  // marks that reorder what is shown
        { new string('x', 300), new string('x', LogText.MaxLength) + "..." },
        { new string('x', LogText.MaxLength - 1) + "\U0001F600tail", new string('x', LogText.MaxLength - 1) + "..." },
    };

    [Theory]
    [MemberData(nameof(OutsideTexts))]
    public void Outside_text_becomes_one_short_clean_line(string text, string logged) =>
        Assert.Equal(logged, LogText.Clean(text));
}
