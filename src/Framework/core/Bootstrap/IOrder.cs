namespace Norvi.Core;

/// <summary>An ordering key; lower values run first. Objects without it count as 0.</summary>
public interface IOrder
{
    int Order { get; }
}
