namespace Kerbdash.Server.Tests;

/// <summary>How the board orders its rows, the same for every store (the cluster's tests build this file too).</summary>
public static class BoardOrders
{
    /// <summary>Each report as (account, awarded before it, total reported), in order; then the board's names top down.</summary>
    public static TheoryData<(string, int, int)[], string[]> Cases => new()
    {
        // More points rank higher, whatever the order of the reports.
        { [("a", 10, 3), ("b", 10, 9), ("c", 10, 5)], ["b", "c", "a"] },
        // Equal points: the account that reached them first ranks higher, even when it reported later in name order.
        { [("b", 10, 4), ("a", 10, 4), ("c", 10, 4)], ["b", "a", "c"] },
        // Reaching a tie later by climbing still counts from when the points were reached.
        { [("a", 10, 6), ("b", 10, 2), ("b", 0, 6)], ["a", "b"] },
        // A lower report leaves the best in place, and with it the time it was reached.
        { [("a", 10, 6), ("b", 10, 6), ("a", 0, 1)], ["a", "b"] },
    };
}
