namespace Tessoria.AdFramework.HouseAds;

/// <summary>One creative of a house-ad campaign: the page to show and its kind.</summary>
public sealed class OvRecurso
{
    /// <summary>Reported back in the page address as "id_recurso".</summary>
    public string id;

    /// <summary>An absolute web address, or the name of a page packaged with the game.</summary>
    public string url;

    /// <summary>"Banner", "Interstitial", "Nativo" or "Incentivado" (exactly); any other kind is never shown.</summary>
    public string tipo;

    /// <summary>The server's platform name; kept, not used to choose.</summary>
    public string plataforma;

    public OvRecurso(string id, string url, string tipo, string plataforma)
    {
        this.id = id;
        this.url = url;
        this.tipo = tipo;
        this.plataforma = plataforma;
    }
}
