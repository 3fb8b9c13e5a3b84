/*
 * Checks how Storage writes a holder's Persistence to Prefs as JSON and reads it back, above all
 * which "$type" names it accepts. Round trips go through Save and Load; the refusal tests put
 * crafted text straight into Prefs and expect Load to deliver false. Plain project data and
 * project generics over it pass, while platform types, services, disposables and scene objects are
 * refused. Each test creates an engine before it touches storage.
 */
using Norvi.Storage;
using R3;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Services;

namespace Trailhaul.Framework.Tests.Storage;

public interface IShape;

public sealed class Circle : IShape
{
    public float Radius { get; set; }
}

public sealed class Profile
{
    public string Name { get; set; } = "";
    public int Level { get; set; }
    public IShape? Shape { get; set; }
    /// <summary>
    /// Starts non-null, so a load that leaves the member alone can be told from one that sets it to
    /// null.
    /// </summary>
    public string? Note { get; set; } = "constructed";
    public List<int> Scores { get; set; } = [];
}

public sealed class Holder : IPersistence
{
    public object? Persistence { get; set; }
    public bool JustCreate { get; set; }
}

/// <summary>Would run code if a stored "$type" could name it.</summary>
public sealed class NotAProjectTypeMarker;

/// <summary>A project generic data type; every one made is counted.</summary>
public sealed class Box<T>
{
    /// <summary>
    /// Counts each construction, so a test can prove that a refused generic was never made.
    /// </summary>
    public Box() => Interlocked.Increment(ref BoxCount.Made);

    public T? Value { get; set; }
}

public static class BoxCount
{
    /// <summary>
    /// Kept outside Box&lt;T&gt;, because a static field in a generic class exists once per type
    /// argument and would not give one total.
    /// </summary>
    public static int Made;
}

/// <summary>Looks like data but receives services.</summary>
public sealed class InjectedHelper
{
    [Trailhaul.Platform.Services.Container.Inject(Optional = true)]
    public IStorage? Storage { get; set; }
}

/// <summary>Looks like data but holds a resource.</summary>
public sealed class DisposableRecord : IDisposable
{
    public int Value { get; set; }

    public void Dispose() { }
}

public class StorageTests
{
    /// <summary>
    /// Returns what the observable delivers during Subscribe, the last value if there are several.
    /// If nothing came by then it throws, so a late result can't pass for false.
    /// </summary>
    private static bool Result(Observable<bool> o)
    {
        bool? value = null;
        o.Subscribe(v => value = v);
        return value ?? throw new InvalidOperationException("The observable delivered nothing synchronously.");
    }

    [Fact]
    public void Round_trip_keeps_the_concrete_type_of_an_interface_member_and_omits_nulls()
    {
        using var engine = TestEngine.Create();
        var storage = new Norvi.Storage.Storage();
        var saved = new Profile { Name = "Ann", Level = 4, Shape = new Circle { Radius = 2.5f }, Note = null, Scores = [3, 1] };
        var holder = new Holder { Persistence = saved };
        Assert.False(Result(storage.HasProperty("p")));
        storage.Save(holder, "p");
        Assert.True(Result(storage.HasProperty("p")));

        string text = Prefs.GetString("p");
        // Shape is the one member whose declared type, an interface, differs from the stored
        // object's type. The root Profile and the List<int> need no type name.
        Assert.Equal(1, CountOf(text, "\"$type\""));
        Assert.Contains("\"$type\": \"Trailhaul.Framework.Tests.Storage.Circle, Trailhaul.Framework.Tests\"", text);
        // Since the null is left out of the text, loading keeps the constructor's "constructed" in
        // Note.
        Assert.DoesNotContain("Note", text);
        Assert.Contains("\n  \"Name\"", text);

        // An empty Profile must be in place: Persistence is declared as object and the text names
        // no root type, so the present value tells Load what to read.
        var loading = new Holder { Persistence = new Profile() };
        Assert.True(Result(storage.Load(loading, "p")));
        var loaded = Assert.IsType<Profile>(loading.Persistence);
        Assert.Equal(("Ann", 4), (loaded.Name, loaded.Level));
        Assert.Equal(2.5f, Assert.IsType<Circle>(loaded.Shape).Radius);
        Assert.Equal("constructed", loaded.Note);
        Assert.Equal([3, 1], loaded.Scores);
    }

    [Fact]
    public void A_second_save_replaces_the_first_and_the_default_key_is_the_type_name()
    {
        using var engine = TestEngine.Create();
        var storage = new Norvi.Storage.Storage();
        var holder = new Holder { Persistence = new Profile { Level = 1 } };
        // The key comes from the holder's type, not from the value in it, so it stays the same
        // when Persistence is replaced.
        string key = holder.GetDefaultSaveKey();
        Assert.Equal("Trailhaul.Framework.Tests.Storage.Holder", key);
        storage.Save(holder, key);
        holder.Persistence = new Profile { Level = 2 };
        storage.Save(holder, key);
        var loading = new Holder { Persistence = new Profile() };
        Assert.True(Result(storage.Load(loading, key)));
        Assert.Equal(2, ((Profile)loading.Persistence!).Level);
    }

    /// <summary>
    /// Three ways to fail: malformed JSON, a null Persistence that gives no type to read, and empty
    /// text for an int, which has no empty value.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "profile")]
    [InlineData("", "empty persistence")]
    [InlineData("", "value type")]
    public void Failed_loads_log_message_and_stack_trace_and_keep_the_old_value(string stored, string start)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetString("k", stored);
        // The 5 is boxed once here, so Assert.Same below would notice even an equal value put in
        // its place.
        object? before = start switch { "profile" => new Profile { Level = 9 }, "value type" => 5, _ => null };
        var holder = new Holder { Persistence = before };
        Assert.False(Result(new Norvi.Storage.Storage().Load(holder, "k")));
        Assert.Same(before, holder.Persistence);
        string line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith($"Error on load {holder} by key 'k': ", line);
        // The logged line is the message, a "\r\n" and then the stack trace. The first break is
        // the split, and +2 skips over it.
        int split = line.IndexOf("\r\n", StringComparison.Ordinal);
        Assert.True(split > 0);
        Assert.StartsWith("   at ", line[(split + 2)..]);
    }

    [Fact]
    public void Empty_text_for_a_class_type_loads_as_empty_and_succeeds()
    {
        using var engine = TestEngine.Create();
        var holder = new Holder { Persistence = new Profile() };
        // Nothing is stored under this key, which reads like empty text. A class type can take
        // null, so Load succeeds, unlike the int case in the failed loads.
        Assert.True(Result(new Norvi.Storage.Storage().Load(holder, "absent")));
        Assert.Null(holder.Persistence);
    }

    /// <summary>
    /// The last name is a platform List over a project type: an accepted argument does not make the
    /// outer type acceptable.
    /// </summary>
    [Theory]
    [InlineData("System.Version, System.Private.CoreLib")]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Trailhaul.Evil.Payload, Trailhaul.Evil")]
    [InlineData("System.Collections.Generic.List`1[[Trailhaul.Framework.Tests.Storage.Circle, Trailhaul.Framework.Tests]], System.Private.CoreLib")]
    public void A_foreign_type_name_in_stored_text_is_refused_and_nothing_is_created(string typeName)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        // Name comes before Shape, so reading is already under way when the type is refused, and
        // the holder must still keep its old object.
        Prefs.SetString("k", $"{{ \"Name\": \"x\", \"Shape\": {{ \"$type\": \"{typeName}\" }} }}");
        var old = new Profile();
        var holder = new Holder { Persistence = old };
        Assert.False(Result(new Norvi.Storage.Storage().Load(holder, "k")));
        Assert.Same(old, holder.Persistence);
        Assert.Contains("Error resolving type", Assert.Single(log.At(LogLevel.Error)));
    }

    private const string Tests = "Trailhaul.Framework.Tests";
    /// <summary>
    /// The `1 is the reflection mark for one type parameter; the argument follows in double
    /// brackets with its own assembly name.
    /// </summary>
    private const string BoxOf = "Trailhaul.Framework.Tests.Storage.Box`1";

    /// <summary>
    /// In the $$ strings double braces insert a constant and single braces stay JSON; "{scratch}"
    /// is plain text that the test replaces with a real folder. Box&lt;Box&lt;FileInfo&gt;&gt; is a
    /// project type at its two outer levels, so arguments have to be checked down to the innermost.
    /// </summary>
    public static readonly TheoryData<string, string> CraftedTypes = new()
    {
        // case, the stored "$type" object (its other members are what the type would be given)
        { "project generic over a foreign type", $$"""{ "$type": "{{BoxOf}}[[System.Diagnostics.Process, System.Diagnostics.Process]], {{Tests}}" }""" },
        { "foreign type two generics deep", $$"""{ "$type": "{{BoxOf}}[[{{BoxOf}}[[System.IO.FileInfo, System.IO.FileSystem]], {{Tests}}]], {{Tests}}", "Value": { "Value": "/tmp/x" } }""" },
        { "array of a foreign type as argument", $$"""{ "$type": "{{BoxOf}}[[System.IO.FileInfo[], System.IO.FileSystem]], {{Tests}}" }""" },
        { "log sink", """{ "$type": "Trailhaul.Platform.Services.FileLogSink, Trailhaul.Platform", "path": "{scratch}/sink.log" }""" },
        { "project generic over a log sink", $$"""{ "$type": "{{BoxOf}}[[Trailhaul.Platform.Services.FileLogSink, Trailhaul.Platform]], {{Tests}}", "Value": { "path": "{scratch}/sink.log" } }""" },
        { "scene object", """{ "$type": "Trailhaul.Platform.Core.GameObject, Trailhaul.Platform", "name": "Intruder" }""" },
        { "service with injected members", $$"""{ "$type": "Trailhaul.Framework.Tests.Storage.InjectedHelper, {{Tests}}" }""" },
        { "disposable record", $$"""{ "$type": "Trailhaul.Framework.Tests.Storage.DisposableRecord, {{Tests}}", "Value": 1 }""" },
        { "container", """{ "$type": "Trailhaul.Platform.Services.Container.DiContainer, Trailhaul.Platform" }""" },
        { "pointer type", $$"""{ "$type": "Trailhaul.Framework.Tests.Storage.Circle*, {{Tests}}" }""" },
        { "unparsable name", $$"""{ "$type": "{{BoxOf}}[[, {{Tests}}" }""" },
    };

    [Theory]
    [MemberData(nameof(CraftedTypes))]
    public void A_stored_type_that_is_not_game_data_is_refused_before_anything_is_made(string name, string stored)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        // A new, empty folder, so any entry found in it later was made by the load.
        string scratch = Directory.CreateTempSubdirectory("trailhaul-storage-").FullName;
        Prefs.SetString("k", $$"""{ "Value": {{stored.Replace("{scratch}", scratch, StringComparison.Ordinal)}} }""");
        // Other tests also make boxes, so the count is compared with its value just before the
        // load.
        int boxes = BoxCount.Made;
        // Wrapper.Value is declared as object, so any type would fit it and the refusal can't come
        // from a mismatch with the member.
        var old = new Wrapper();
        var holder = new Holder { Persistence = old };

        Assert.False(Result(new Norvi.Storage.Storage().Load(holder, "k")), name);

        Assert.Same(old, holder.Persistence);
        // This and the next two checks look for traces of a created object: a constructor that
        // ran, a file on disk, an object in the scene.
        Assert.Equal(boxes, BoxCount.Made);
        Assert.Empty(Directory.GetFileSystemEntries(scratch));
        Assert.Empty(engine.Scenes.Active.RootObjects);
        Assert.Contains("Error resolving type", Assert.Single(log.At(LogLevel.Error)));
    }

    [Fact]
    public void A_huge_stored_type_name_gives_a_readable_error()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetString("k", $$"""{ "Value": { "$type": "Trailhaul.{{new string('x', 2_000_000)}}, {{Tests}}" } }""");

        Assert.False(Result(new Norvi.Storage.Storage().Load(new Holder { Persistence = new Wrapper() }, "k")));

        string line = Assert.Single(log.At(LogLevel.Error));
        int stack = line.IndexOf("\r\n", StringComparison.Ordinal);
        // The message before the stack trace may have at most 700 characters, so the name of over
        // two million can't be quoted whole.
        Assert.InRange(stack, 1, 700);
        // The type name has 2,000,010 characters, or 2,000,037 with its assembly, so its length
        // starts with 2000 either way.
        Assert.Contains("(2000", line[..stack]);
    }

    [Fact]
    public void A_look_alike_assembly_made_at_run_time_is_not_one_of_ours()
    {
        // The name has the same "Trailhaul." prefix as the project's assemblies, but the assembly
        // exists only in memory: the prefix alone must not be enough.
        var asm = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new System.Reflection.AssemblyName("Trailhaul.Probe"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        asm.DefineDynamicModule("Trailhaul.Probe").DefineType("Trailhaul.Probe.Payload", System.Reflection.TypeAttributes.Public).CreateType();
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetString("k", """{ "Value": { "$type": "Trailhaul.Probe.Payload, Trailhaul.Probe" } }""");
        Assert.False(Result(new Norvi.Storage.Storage().Load(new Holder { Persistence = new Wrapper() }, "k")));
    }

    [Fact]
    public void Project_generics_over_game_data_and_plain_values_round_trip()
    {
        using var engine = TestEngine.Create();
        var storage = new Norvi.Storage.Storage();
        // Value is declared as object, so the full nested generic name has to be written on saving
        // and accepted again on loading.
        var saved = new Wrapper { Value = new Box<Box<Circle>> { Value = new Box<Circle> { Value = new Circle { Radius = 3f } } } };
        storage.Save(new Holder { Persistence = saved }, "k");
        storage.Save(new Holder { Persistence = new Wrapper { Value = new Box<int> { Value = 7 } } }, "n");

        var loading = new Holder { Persistence = new Wrapper() };
        Assert.True(Result(storage.Load(loading, "k")));
        var outer = Assert.IsType<Box<Box<Circle>>>(((Wrapper)loading.Persistence!).Value);
        Assert.Equal(3f, outer.Value!.Value!.Radius);
        // The holder still contains a Wrapper from the first load, which gives this load its type.
        Assert.True(Result(storage.Load(loading, "n")));
        Assert.Equal(7, Assert.IsType<Box<int>>(((Wrapper)loading.Persistence!).Value).Value);
    }

    [Fact]
    public void Saving_a_foreign_type_by_name_fails_instead_of_writing_unreadable_text()
    {
        using var engine = TestEngine.Create();
        // A List<int> in an object member needs its type name stored, and Load would refuse that
        // name. Profile.Scores saves without trouble because its declared type already says what
        // it is.
        var holder = new Holder { Persistence = new Wrapper { Value = new List<int> { 1 } } };
        Assert.ThrowsAny<Exception>(() => new Norvi.Storage.Storage().Save(holder, "k"));
        // The failed save leaves no partial text under the key.
        Assert.False(Prefs.HasKey("k"));
    }

    public sealed class Wrapper
    {
        public object? Value { get; set; }
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // Each search starts one character after the last match, so overlapping matches count too:
        // "aa" occurs twice in "aaa". A missing part gives -1 at once and the result 0.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
