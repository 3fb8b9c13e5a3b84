using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>SKAdNetwork identifiers of the ad networks, for iOS builds; nothing in the running game reads them.</summary>
public sealed class SkAdNetworkIdentifiers : DataAsset
{
    private List<string> m_skAdNetworkIdentifiers = [];

    public IReadOnlyList<string> Identifiers => m_skAdNetworkIdentifiers;
}
