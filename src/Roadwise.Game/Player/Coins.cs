namespace Roadwise.Game.Player;

public static class Coins
{
    /// <summary>A balance plus a payment, held within the 32-bit range so a very rich player never wraps negative.</summary>
    public static int Add(int balance, long amount) => (int)Math.Clamp(balance + amount, int.MinValue, int.MaxValue);
}
