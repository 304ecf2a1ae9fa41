namespace Tessoria.Engine.Ads;

/// <summary>An ad request: the extra key/value pairs sent to the network with it ("npa" = "1": non-personalised ads only).</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras) => this.extras = extras;

    public IReadOnlyDictionary<string, string> extras { get; }

    /// <summary>Collects extras and builds the request; a later value for a key replaces the earlier one.</summary>
    public sealed class Builder
    {
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            if (!string.IsNullOrEmpty(key)) extras[key] = value ?? "";
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}
