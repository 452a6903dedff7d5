using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend;

/// <summary>
/// The backend's shared framing values and its trust setting, bound from the "Backend" section.
/// The shipped file leaves the secrets empty; a build or a local service's client file supplies
/// them. While any is missing the encrypted framing treats the backend as unreachable.
/// </summary>
public sealed record BackendConfig
{
    public const string Section = "Backend";

    /// <summary>16 printable ASCII characters; their bytes are the AES-128 key.</summary>
    public string AesKey { get; init; } = "";

    /// <summary>16 printable ASCII characters; their bytes are the vector of every answer payload.</summary>
    public string AnswerIv { get; init; } = "";

    /// <summary>15 printable ASCII characters mixed into every request signature.</summary>
    public string SignSalt { get; init; } = "";

    /// <summary>The RSA public key as an XML key-value text (Modulus, Exponent).</summary>
    public string RsaPublicKey { get; init; } = "";

    /// <summary>An extra certificate trusted for the backend's host alone: PEM text or a PEM/DER file path. Empty: system trust only.</summary>
    public string TrustedCertificate { get; init; } = "";

    /// <summary>Seconds before a settings request counts as lost.</summary>
    public double ConfigTimeoutSeconds { get; init; } = 15;

    /// <summary>Seconds before an encrypted form post counts as lost.</summary>
    public double PostTimeoutSeconds { get; init; } = 30;

    /// <summary>Whether the AES key and answer vector are usable.</summary>
    public bool HasAesMaterial => AesKey.Length == 16 && AnswerIv.Length == 16;

    /// <summary>Whether everything the encrypted form post needs is configured.</summary>
    public bool HasFramingMaterial => HasAesMaterial && SignSalt.Length > 0 && RsaPublicKey.Length > 0;

    public static BackendConfig Current => World.Current.Config.Get<BackendConfig>(Section);
}
