using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// The configuration file the game reads when pointed at this service (--config FILE): the
/// service address, the certificate to trust for it, and the framing's public key and shared values.
/// </summary>
public static class ClientConfigFile
{
    public const string FileName = "client-config.json";

    public static string Build(ServiceMaterial material, Uri address)
    {
        var host = address.IsDefaultPort ? address.Host : $"{address.Host}:{address.Port}";
        var root = new JsonObject
        {
            ["Game"] = new JsonObject { ["h5TssUrl"] = host, ["testh5TssUrl"] = host },
            ["Accounts"] = new JsonObject { ["TrustedCertificate"] = material.CertificatePath },
            ["Backend"] = new JsonObject
            {
                ["AesKey"] = material.Secrets.AesKey,
                ["AnswerIv"] = material.Secrets.AnswerIv,
                ["SignSalt"] = material.Secrets.SignSalt,
                ["RsaPublicKey"] = material.RsaPublicKeyXml,
                ["TrustedCertificate"] = material.CertificatePath,
            },
        };
        // A file for people to read: no HTML escaping of the key's XML.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static string Write(string dataDirectory, ServiceMaterial material, Uri address)
    {
        var path = Path.Combine(dataDirectory, FileName);
        ServiceMaterial.WriteSecret(path, Build(material, address));
        return path;
    }
}
