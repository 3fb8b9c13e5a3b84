/*
 * Turns Autofac's in-progress resolve requests into a suffix for an error message, empty when
 * there is nothing to name.
 */
using Autofac;
using Autofac.Core.Resolving.Pipeline;

namespace Trailhaul.Platform.Services.Container;

/// <summary>Describes the objects Autofac is building at the moment, outermost first, for error texts.</summary>
internal static class BuildChain
{
    public static string Text(IComponentContext context)
    {
        if (context is not ResolveRequestContext request) return "";
        var names = new List<string>();
        foreach (ResolveRequestContext r in request.Operation.InProgressRequests)
        {
            Type type = r.Registration.Activator.LimitType;
            // A limit type of plain object tells the reader nothing, so it is skipped.
            if (type != typeof(object)) names.Add(type.Name);
        }
        if (names.Count == 0) return "";
        // Requests come innermost first; reversed, A needing B reads "A -> B".
        names.Reverse();
        return " Object graph: " + string.Join(" -> ", names) + ".";
    }
}
