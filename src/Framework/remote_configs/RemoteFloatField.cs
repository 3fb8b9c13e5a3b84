/*
 * Turns remote text into a boxed float that reflection can store in the marked field.
 */
using System.Globalization;

namespace Norvi.Core.RemoteConfigs;

/// <summary>A remote 32-bit float field, parsed in the current culture.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RemoteFloatField : RemoteField
{
    public RemoteFloatField(string name) : base(name) { }

    public override bool TryParse(string stringValue, out object convertedValue)
    {
        bool ok = float.TryParse(stringValue, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float f);
        // A failed parse hands out zero, which SetJson ignores because the result is false.
        convertedValue = ok ? f : 0f;
        return ok;
    }
}
