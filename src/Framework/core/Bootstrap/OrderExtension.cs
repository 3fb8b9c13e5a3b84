namespace Norvi.Core;

public static class OrderExtension
{
    /// <summary>Ascending comparison by <see cref="IOrder.Order"/>; anything without an order counts as 0.</summary>
    public static int Sorter<T>(T x, T y)
    {
        int a = x is IOrder ox ? ox.Order : 0;
        int b = y is IOrder oy ? oy.Order : 0;
        return a < b ? -1 : a > b ? 1 : 0;
    }
}
