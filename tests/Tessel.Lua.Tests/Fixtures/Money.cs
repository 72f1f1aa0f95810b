namespace Tessel.Lua.Tests.Fixtures;

/// <summary>A class with its own equality operator.</summary>
public sealed class Money(int cents)
{
    public int Cents { get; } = cents;
    public static bool operator ==(Money? a, Money? b) => a?.Cents == b?.Cents;
    public static bool operator !=(Money? a, Money? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Money m && m.Cents == Cents;
    public override int GetHashCode() => Cents;
    public override string ToString() => $"{Cents / 100}.{Cents % 100:00}";

    /// <summary>A nested type: its table sits inside Money's table.</summary>
    public enum Currency { Euro = 0, Yuan = 3 }

    /// <summary>A nested class: registering Money brings it along.</summary>
    public static class Rates
    {
        public static int Percent(Currency c) => c == Currency.Yuan ? 7 : 1;
    }
}
