namespace Trailhaul.Platform.Assets;

/// <summary>
/// Marks a template field (or a list of templates) whose files are read when a template is first
/// cloned instead of when the referring file loads: a long list (the levels) then costs only the
/// templates that are played. Loading the referring file still checks that each path names an
/// existing template file; a broken template is refused, with its file and JSON path, when it is
/// first cloned or <see cref="Core.Template.EnsureLoaded"/> is called.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LoadOnUseAttribute : Attribute;
