using System.Text;

namespace Norvi.Core;

/// <summary>A named analytics event with its parameters.</summary>
public readonly struct AnalyticsEvent
{
    private readonly string m_name;
    private readonly Dictionary<string, object> m_parameters;

    public AnalyticsEvent(string name)
    {
        m_name = name;
        m_parameters = [];
    }

    public string Name => m_name;
    public Dictionary<string, object> Parameters => m_parameters;

    /// <summary>Adds a parameter (a name already present is an error) and returns the event for chaining.</summary>
    public AnalyticsEvent AddParameter(string parameterName, object value)
    {
        m_parameters.Add(parameterName, value);
        return this;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(m_name).Append(" (");
        if (m_parameters is { Count: > 0 })
        {
            foreach (KeyValuePair<string, object> p in m_parameters) sb.Append('"').Append(p.Key).Append("\": \"").Append(p.Value).Append("\", ");
            sb.Length -= 2;
        }
        return sb.Append(')').ToString();
    }
}
