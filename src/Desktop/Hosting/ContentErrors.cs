using Trailhaul.Platform.Assets;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Tells a refused content file from a fault of the program, through any wrapping.</summary>
internal static class ContentErrors
{
    public static AssetLoadException? Find(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is AssetLoadException content) return content;
            if (e is AggregateException { InnerExceptions.Count: 1 } one) return Find(one.InnerExceptions[0]);
        }
        return null;
    }
}
