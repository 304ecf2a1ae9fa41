using System.Globalization;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// One ad placement: its id (whose last "-"-separated part is its one-based number within its kind), its
/// kind, nominal size, network order, description, and for interstitials whether it ignores the spacing.
/// </summary>
public sealed class OvUbicacion
{
    public string id;

    /// <summary>"banner", "interstitial", "incentivado" or "nativo", in any letter case.</summary>
    public string tipo;

    public int width;

    public int heigth;

    /// <summary>The network names in the order they are tried; null for a placement without networks.</summary>
    public List<string>? orden;

    public string descripcion;

    public bool ignorarTiempos;

    public OvUbicacion(string id, string tipo, int width, int heigth, List<string>? orden, string descripcion, bool ignorarTiempos)
    {
        this.id = id;
        this.tipo = tipo;
        this.width = width;
        this.heigth = heigth;
        this.orden = orden;
        this.descripcion = descripcion;
        this.ignorarTiempos = ignorarTiempos;
    }

    /// <summary>The zero-based number within the kind, from the id's last part; -1 when that part is not a number.</summary>
    public int getIndiceUbicacion()
    {
        if (id == null) return -1;
        var parts = id.Split('-');
        return int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n != int.MinValue ? n - 1 : -1;
    }
}
