namespace Tessoria.AdFramework.Ads;

/// <summary>The network that has a rewarded video ready, or that granted a reward.</summary>
public sealed class IncentivadoEventArgs : EventArgs
{
    public string Red = "Unknown";

    public void setRed(string r) => Red = r;

    public string getRed() => Red;
}
