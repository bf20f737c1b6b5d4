namespace Threemill.Practice;

/// <summary>A coin value on its own.</summary>
public sealed class adminscript
{
    public int coinvalue;

    public adminscript(int coinvalue) => this.coinvalue = coinvalue;
}
