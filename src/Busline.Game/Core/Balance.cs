namespace Busline.Game.Core;

/// <summary>Coin balance arithmetic: a balance stops at the ends of its range instead of wrapping round.</summary>
public static class Balance
{
    /// <summary><paramref name="balance"/> plus <paramref name="amount"/> (either may be negative), held within the stored range.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
