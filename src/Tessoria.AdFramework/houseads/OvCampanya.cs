using Tessoria.Engine.Platform;

namespace Tessoria.AdFramework.HouseAds;

/// <summary>One house-ad campaign: the promoted application and its creatives, sorted by kind in server order.</summary>
public sealed class OvCampanya
{
    public const string BANNER = "Banner";
    public const string INTERSTITIAL = "Interstitial";
    public const string NATIVO = "Nativo";
    public const string INCENTIVADO = "Incentivado";

    /// <summary>Reported as "id_campanya".</summary>
    public string id;

    /// <summary>The promoted application, reported as "app_destino".</summary>
    public int id_app;

    public OvRecurso[] recursos;
    public List<OvRecurso> banners = new();
    public List<OvRecurso> inters = new();
    public List<OvRecurso> nativos = new();
    public List<OvRecurso> incentivados = new();

    /// <summary>A campaign needs at least one resource; without any it is refused.</summary>
    public OvCampanya(string id, int id_app, OvRecurso[]? recursos)
    {
        if (recursos == null || recursos.Length == 0) throw new ArgumentException("a campaign needs resources", nameof(recursos));
        this.id = id;
        this.id_app = id_app;
        this.recursos = recursos;
        foreach (var r in recursos)
        {
            var list = r.tipo switch
            {
                BANNER => banners,
                INTERSTITIAL => inters,
                NATIVO => nativos,
                INCENTIVADO => incentivados,
                _ => null,
            };
            list?.Add(r);
        }
    }

    public OvRecurso? getBanner() => Pick(banners);

    public OvRecurso? getInter() => Pick(inters);

    public OvRecurso? getNativo() => Pick(nativos);

    public OvRecurso? getIncentivado() => Pick(incentivados);

    /// <summary>One entry at random, each equally likely; none from an empty list.</summary>
    private static OvRecurso? Pick(List<OvRecurso> list) => list.Count == 0 ? null : list[GameRandom.Range(0, list.Count)];
}
