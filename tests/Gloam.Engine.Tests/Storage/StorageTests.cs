/*
 * Pins down what saved text looks like and how files on disk survive trouble. The nested record
 * types are fixtures: their field initialisers are the input, and the serializer tests compare the
 * whole output text with a literal, so changing an initialiser, a field's order or its visibility
 * means changing the expected text too. The remaining tests go through real files in temporary
 * folders, covering an atomic write that fails halfway, preferences read back by a second store,
 * and a preferences file that does not parse. The preference tests start a TestWorld first,
 * because it supplies the data folder and the captured log.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Storage;

namespace Gloam.Engine.Tests.Storage;

public class StorageTests
{
    [Serializable]
    public class Inner
    {
        public string Name = "";
        public int Count;
    }

    /// <summary>
    /// Scared is written as its number, 1, not as its name.
    /// </summary>
    public enum Mood { Calm, Scared }

    /// <summary>
    /// One field for each common shape a save holds. Sum adds a private field without the attribute
    /// to one with it, and as a property it must stay out of the text itself.
    /// </summary>
    [Serializable]
    public class Sample
    {
        public string SceneName = "Yard";
        public int Index = 2;
        public float Speed = 1.5f;
        public bool Flag = true;
        public Mood Mood = Mood.Scared;
        public Vector3 Position = new(1, 2.5f, -3);
        public Quaternion Rotation = Quaternion.Identity;
        public List<string> Items = new() { "key", "lamp" };
        public List<Inner> Objects = new() { new Inner { Name = "door", Count = 1 } };
        public int[] Empty = Array.Empty<int>();
        /// <summary>
        /// Private and without SerializeField, so it must be missing from the expected text, while
        /// _shown below is written under its name with the underscore kept.
        /// </summary>
        private int _hidden = 5;
        [SerializeField] private int _shown = 6;
        public int Sum => _hidden + _shown;
    }

    [Fact]
    public void Records_are_written_in_declaration_order_in_the_readable_layout()
    {
        // The literal takes its line ends from the source file, which may be checked out with
        // \r\n. They are brought to \n because that is what the serializer's output is compared
        // with on every platform.
        var expected = """
            {
                "SceneName": "Yard",
                "Index": 2,
                "Speed": 1.5,
                "Flag": true,
                "Mood": 1,
                "Position": {
                    "x": 1.0,
                    "y": 2.5,
                    "z": -3.0
                },
                "Rotation": {
                    "x": 0.0,
                    "y": 0.0,
                    "z": 0.0,
                    "w": 1.0
                },
                "Items": [
                    "key",
                    "lamp"
                ],
                "Objects": [
                    {
                        "Name": "door",
                        "Count": 1
                    }
                ],
                "Empty": [],
                "_shown": 6
            }
            """.Replace("\r\n", "\n");
        Assert.Equal(expected, JsonRecord.Serialize(new Sample()));
    }

    /// <summary>
    /// Backed by short and with a negative member, so the record must hold -7, which a conversion
    /// to an unsigned number would spoil.
    /// </summary>
    public enum Signed : short { Low = -7, Zero = 0 }

    [Serializable]
    public class Part
    {
        public string Name = "";
        [SerializeField] private int _count = 2;
        public int Count => _count;
    }

    /// <summary>
    /// Assigned to a field declared as Part, so Extra = 2 must not appear in the text; only Name
    /// and _count do.
    /// </summary>
    [Serializable]
    public class Special : Part
    {
        public float Extra = 1f;
    }

    [Serializable]
    public struct Pair
    {
        public int A;
        public Vector2 At;
    }

    /// <summary>Values that are easy to get wrong, with what the save files have always held for them.</summary>
    [Serializable]
    public class Edges
    {
        public string? Missing;
        public string Escapes = "q\"b\\n\nr\rt\tb\bf\fz\u0001é";
        /// <summary>
        /// NaN and negative infinity are written as 0.0, negative zero keeps its sign, and 3 gains
        /// a decimal part to become 3.0. Very large and very small values use an exponent, as in
        /// 1E+20 and 1.5E-07.
        /// </summary>
        public float[] Floats = { float.NaN, float.NegativeInfinity, -0f, 3f, 0.1f, 1e20f, 1.5e-7f };
        public double Big = 1e300;
        public double Whole = 42;
        public Signed Sign = Signed.Low;
        public sbyte Unwritten = 5;
        public int? Optional = 3;
        public Part? NullPart;
        public Part Base = new Special { Name = "s", Extra = 2f };
        /// <summary>
        /// The null entry keeps its place in the list and is written as a new Part, with an empty
        /// name and _count at its initial 2, so the list still has two records.
        /// </summary>
        public List<Part?> Parts = new() { null, new Part { Name = "p" } };
        public List<int>? NullList;
        public Pair Pair = new() { A = 1, At = new Vector2(0.5f, -2f) };
        public int[][] Jagged = { new[] { 1 }, Array.Empty<int>() };
        /// <summary>
        /// A rectangular array loses its shape and is written row by row as [1,2,3,4], whereas the
        /// jagged array above keeps its nesting as [[1],[]].
        /// </summary>
        public int[,] Grid = { { 1, 2 }, { 3, 4 } };
        public Color Tint = new(1f, 0.5f, 0f);
        public Vector4 Plane = new(1, 2, 3, 4);
        public long Min = long.MinValue;
        public ulong Max = ulong.MaxValue;
    }

    [Fact]
    public void Values_are_written_by_their_declared_type_in_the_compact_layout()
    {
        // By declared type: a base-typed field writes the base's fields, a null record is a fresh one, a null
        // list [] and a null string ""; types the format has no form for (sbyte, nullables) come out as {}.
        const string expected = """
            {"Missing":"","Escapes":"q\"b\\n\nr\rt\tb\bf\fz\u0001é","Floats":[0.0,0.0,-0.0,3.0,0.1,1E+20,1.5E-07],"Big":1E+300,"Whole":42.0,"Sign":-7,"Unwritten":{},"Optional":{},"NullPart":{"Name":"","_count":2},"Base":{"Name":"s","_count":2},"Parts":[{"Name":"","_count":2},{"Name":"p","_count":2}],"NullList":[],"Pair":{"A":1,"At":{"x":0.5,"y":-2.0}},"Jagged":[[1],[]],"Grid":[1,2,3,4],"Tint":{"r":1.0,"g":0.5,"b":0.0,"a":1.0},"Plane":{"x":1.0,"y":2.0,"z":3.0,"w":4.0},"Min":-9223372036854775808,"Max":18446744073709551615}
            """;
        Assert.Equal(expected, JsonRecord.Serialize(new Edges(), pretty: false));
    }

    [Fact]
    public void Records_read_back_and_reject_text_that_is_not_a_record()
    {
        var s = new Sample { SceneName = "Кладбище", Index = 7 };
        s.Items.Add("\"quoted\"");
        var back = JsonRecord.Deserialize<Sample>(JsonRecord.Serialize(s));
        Assert.Equal("Кладбище", back.SceneName);
        // A new Sample already holds "key" and "lamp". Exactly three items show that the read list
        // replaces those defaults; appending to them would give five.
        Assert.Equal(new[] { "key", "lamp", "\"quoted\"" }, back.Items);
        Assert.Equal(s.Position, back.Position);
        Assert.Equal("door", back.Objects[0].Name);

        // Three different failures must surface as the same exception type: text that ends early,
        // a root that is an array, and a string where an int is declared.
        Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<Sample>("{ \"Index\": "));
        Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<Sample>("[1, 2]"));
        Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<Sample>("{ \"Index\": \"two\" }"));
    }

    [Fact]
    public void Atomic_write_leaves_the_old_file_intact_when_the_write_fails()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-atomic").FullName;
        var path = Path.Combine(dir, "save.txt");
        AtomicFile.WriteAllText(path, "old content that is long");
        // The callback fails after three bytes have been written, so writing straight into the
        // target would already have damaged it. The exception must also reach the caller rather
        // than be swallowed.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old content that is long", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        // The new text is shorter than the old on purpose: overwriting in place without cutting
        // the length would leave "shortontent that is long".
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Preferences_read_defaults_and_survive_a_flush_and_reload()
    {
        using var w = new TestWorld();
        var prefs = w.Runtime.Preferences;
        Assert.Equal(10, prefs.GetInt("Language", 10));
        Assert.Equal(1f, prefs.GetFloat("SenseRatio", 1f));
        prefs.SetInt("Language", 30);
        prefs.SetFloat("SenseRatio", 0.25f);
        prefs.SetString("Name", "Дом");
        // A value read as another type reads as the default.
        Assert.Equal(7, prefs.GetInt("SenseRatio", 7));
        prefs.Flush();

        // A second store on the same path has none of the first one's memory, so the values it
        // returns must have come from the flushed file.
        var reloaded = new PreferenceStore(prefs.FilePath);
        Assert.Equal(30, reloaded.GetInt("Language"));
        Assert.Equal(0.25f, reloaded.GetFloat("SenseRatio"));
        Assert.Equal("Дом", reloaded.GetString("Name"));
        reloaded.DeleteKey("Language");
        Assert.False(reloaded.HasKey("Language"));
        reloaded.DeleteAll();
        Assert.Empty(reloaded.Keys);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_moved_aside_and_reported()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataPath, PreferenceStore.FileName);
        // The folder has to exist before the broken file can be put there; the call does nothing
        // if it is already present.
        Directory.CreateDirectory(w.DataPath);
        File.WriteAllText(path, "{ not json");
        // The store is given only a path, yet its error has to show up in this world's log, so the
        // world must be created before it.
        var store = new PreferenceStore(path);
        Assert.Equal(3, store.GetInt("x", 3));
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Contains(w.Log.Errors, e => e.StartsWith("Preferences file", StringComparison.Ordinal));
    }
}
