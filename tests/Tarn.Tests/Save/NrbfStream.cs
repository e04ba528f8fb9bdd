using System.Text;

namespace Tarn.Tests.Save;

/// <summary>Hand-built binary remoting streams, for inputs no serializer would write.</summary>
internal sealed class NrbfStream
{
    /// <summary>The framework's map of item counts and its entries, over the record library "Some.Game".</summary>
    public const string ItemMapName =
        "System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib],[ItemData, Some.Game]]";
    public const string ItemPairName =
        "System.Collections.Generic.KeyValuePair`2[[System.Int32, mscorlib],[ItemData, Some.Game]]";

    private readonly MemoryStream _buffer = new();
    public BinaryWriter W { get; }

    public NrbfStream(int rootId = 1)
    {
        W = new BinaryWriter(_buffer, Encoding.UTF8);
        W.Write((byte)0);
        W.Write(rootId);
        W.Write(-1);
        W.Write(1);
        W.Write(0);
    }

    public NrbfStream Library(int id = 2, string name = "Some.Game")
    {
        W.Write((byte)12);
        W.Write(id);
        W.Write(name);
        return this;
    }

    /// <summary>Member types: "i" 32-bit integer, "b" boolean, "d" date-time, "s" string, "o" object, "c:Name" class of library 2, "S:Name" system class.</summary>
    public NrbfStream Class(int id, string name, params (string name, string type)[] members) =>
        Class(id, name, system: false, members);

    /// <summary>A class of library 2 or, with <paramref name="system"/>, of the framework (no library id).</summary>
    public NrbfStream Class(int id, string name, bool system, params (string name, string type)[] members)
    {
        W.Write(system ? (byte)4 : (byte)5);
        W.Write(id);
        W.Write(name);
        W.Write(members.Length);
        foreach (var m in members) W.Write(m.name);
        foreach (var m in members)
            W.Write(m.type[0] switch { 'i' or 'b' or 'd' => (byte)0, 's' => (byte)1, 'o' => (byte)2, 'S' => (byte)3, _ => (byte)4 });
        foreach (var m in members)
        {
            switch (m.type[0])
            {
                case 'i': W.Write((byte)8); break;
                case 'b': W.Write((byte)1); break;
                case 'd': W.Write((byte)13); break;
                case 'S': W.Write(m.type[2..]); break;
                case 'c': W.Write(m.type[2..]); W.Write(2); break;
            }
        }
        if (!system) W.Write(2);
        return this;
    }

    /// <summary>An array of <paramref name="length"/> framework class records of <paramref name="element"/>; the elements follow.</summary>
    public NrbfStream SystemClassArray(int id, int length, string element)
    {
        W.Write((byte)7);
        W.Write(id);
        W.Write((byte)0);
        W.Write(1);
        W.Write(length);
        W.Write((byte)3);
        W.Write(element);
        return this;
    }

    // Values of a member declared as an object ("o"): a primitive that says its type.
    public NrbfStream Typed(int v) { W.Write((byte)8); W.Write((byte)8); W.Write(v); return this; }
    public NrbfStream Typed(bool v) { W.Write((byte)8); W.Write((byte)1); W.Write(v); return this; }
    public NrbfStream Typed(DateTime v) { W.Write((byte)8); W.Write((byte)13); W.Write(v.Ticks); return this; }

    public NrbfStream Int(int v) { W.Write(v); return this; }
    public NrbfStream Bool(bool v) { W.Write(v); return this; }
    public NrbfStream Date(DateTime v) { W.Write(v.Ticks); return this; }
    public NrbfStream Ref(int id) { W.Write((byte)9); W.Write(id); return this; }
    public NrbfStream Null() { W.Write((byte)10); return this; }
    public NrbfStream String(int id, string text) { W.Write((byte)6); W.Write(id); W.Write(text); return this; }
    public NrbfStream End() { W.Write((byte)11); return this; }

    public byte[] Bytes()
    {
        W.Flush();
        return _buffer.ToArray();
    }
}
