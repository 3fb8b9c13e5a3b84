namespace Norvi.Storage;

/// <summary>An object kept across runs: its <see cref="Persistence"/> value is what is saved and loaded.</summary>
public interface IPersistence
{
    /// <summary>The saved value; its runtime type decides what a load reads.</summary>
    object? Persistence { get; set; }

    /// <summary>Set by owners for an object just created rather than loaded; storage neither reads nor sets it.</summary>
    bool JustCreate { get; set; }
}

public static class IPersistenceExtensions
{
    /// <summary>The persisting object's own type name with its namespace.</summary>
    public static string GetDefaultSaveKey(this IPersistence persistence)
    {
        Type t = persistence.GetType();
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }
}
