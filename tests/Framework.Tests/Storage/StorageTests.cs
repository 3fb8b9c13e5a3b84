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

public class StorageTests
{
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
        Assert.Equal(1, CountOf(text, "\"$type\""));
        Assert.Contains("\"$type\": \"Trailhaul.Framework.Tests.Storage.Circle, Trailhaul.Framework.Tests\"", text);
        Assert.DoesNotContain("Note", text);
        Assert.Contains("\n  \"Name\"", text);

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
        string key = holder.GetDefaultSaveKey();
        Assert.Equal("Trailhaul.Framework.Tests.Storage.Holder", key);
        storage.Save(holder, key);
        holder.Persistence = new Profile { Level = 2 };
        storage.Save(holder, key);
        var loading = new Holder { Persistence = new Profile() };
        Assert.True(Result(storage.Load(loading, key)));
        Assert.Equal(2, ((Profile)loading.Persistence!).Level);
    }

    [Theory]
    [InlineData("{ not json", "profile")]
    [InlineData("", "empty persistence")]
    [InlineData("", "value type")]
    public void Failed_loads_log_message_and_stack_trace_and_keep_the_old_value(string stored, string start)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetString("k", stored);
        object? before = start switch { "profile" => new Profile { Level = 9 }, "value type" => 5, _ => null };
        var holder = new Holder { Persistence = before };
        Assert.False(Result(new Norvi.Storage.Storage().Load(holder, "k")));
        Assert.Same(before, holder.Persistence);
        string line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith($"Error on load {holder} by key 'k': ", line);
        int split = line.IndexOf("\r\n", StringComparison.Ordinal);
        Assert.True(split > 0);
        Assert.StartsWith("   at ", line[(split + 2)..]);
    }

    [Fact]
    public void Empty_text_for_a_class_type_loads_as_empty_and_succeeds()
    {
        using var engine = TestEngine.Create();
        var holder = new Holder { Persistence = new Profile() };
        Assert.True(Result(new Norvi.Storage.Storage().Load(holder, "absent")));
        Assert.Null(holder.Persistence);
    }

    [Theory]
    [InlineData("System.Version, System.Private.CoreLib")]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Trailhaul.Evil.Payload, Trailhaul.Evil")]
    [InlineData("System.Collections.Generic.List`1[[Trailhaul.Framework.Tests.Storage.Circle, Trailhaul.Framework.Tests]], System.Private.CoreLib")]
    public void A_foreign_type_name_in_stored_text_is_refused_and_nothing_is_created(string typeName)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetString("k", $"{{ \"Name\": \"x\", \"Shape\": {{ \"$type\": \"{typeName}\" }} }}");
        var old = new Profile();
        var holder = new Holder { Persistence = old };
        Assert.False(Result(new Norvi.Storage.Storage().Load(holder, "k")));
        Assert.Same(old, holder.Persistence);
        Assert.Contains("Error resolving type", Assert.Single(log.At(LogLevel.Error)));
    }

    [Fact]
    public void Saving_a_foreign_type_by_name_fails_instead_of_writing_unreadable_text()
    {
        using var engine = TestEngine.Create();
        var holder = new Holder { Persistence = new Wrapper { Value = new List<int> { 1 } } };
        Assert.ThrowsAny<Exception>(() => new Norvi.Storage.Storage().Save(holder, "k"));
        Assert.False(Prefs.HasKey("k"));
    }

    public sealed class Wrapper
    {
        public object? Value { get; set; }
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
