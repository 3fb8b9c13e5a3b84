namespace Norvi.Core.RemoteConfigs;

/// <summary>Marks a config field with its remote name and parses remote text into the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public abstract class RemoteField : Attribute
{
    protected RemoteField(string name) => Name = name;

    public string Name { get; set; }

    public abstract bool TryParse(string stringValue, out object convertedValue);
}
