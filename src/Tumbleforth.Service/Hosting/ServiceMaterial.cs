using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// The key material of one service instance, made on its first start and kept in its data folder
/// (owner-only files): the TLS certificate for localhost and 127.0.0.1, the RSA key pair that
/// unwraps request vectors, and the shared values of the encrypted framing.
/// </summary>
public sealed class ServiceMaterial : IDisposable
{
    public const string CertificateFile = "service-cert.pem";
    public const string CertificateKeyFile = "service-cert-key.pem";
    public const string RsaKeyFile = "framing-rsa-key.pem";
    public const string FramingFile = "framing.json";

    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private ServiceMaterial(X509Certificate2 certificate, string certificatePath, RSA rsa, FramingSecrets secrets)
    {
        Certificate = certificate;
        CertificatePath = certificatePath;
        Rsa = rsa;
        Secrets = secrets;
    }

    /// <summary>The TLS certificate with its private key.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The public certificate (PEM) that clients trust.</summary>
    public string CertificatePath { get; }

    public RSA Rsa { get; }
    public FramingSecrets Secrets { get; }

    /// <summary>The RSA public key as the XML key-value text clients are given.</summary>
    public string RsaPublicKeyXml => Rsa.ToXmlString(false);

    /// <exception cref="StartupFault">A file of the data folder cannot be read, made or used.</exception>
    public static ServiceMaterial LoadOrCreate(string dataDirectory, TimeProvider time)
    {
        Step(dataDirectory, "could not be made or opened", () =>
        {
            // A folder the service makes is its user's alone. One that exists keeps the mode its
            // owner gave it: it may be shared (--data-dir /tmp made /tmp 0700 for everyone), and
            // every file the service writes in it is its user's alone anyway.
            if (Directory.Exists(dataDirectory)) return;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDirectory);
            else Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        });

        var certPath = Path.Combine(dataDirectory, CertificateFile);
        var certKeyPath = Path.Combine(dataDirectory, CertificateKeyFile);
        var cert = Step(certKeyPath, "and " + CertificateFile + " could not be read as the service's certificate and key; move both aside to make new ones", () =>
        {
            if (!File.Exists(certPath) || !File.Exists(certKeyPath)) CreateCertificate(certPath, certKeyPath, time);
            return LoadServerCertificate(certPath, certKeyPath);
        });

        var rsaPath = Path.Combine(dataDirectory, RsaKeyFile);
        var rsa = RSA.Create();
        try
        {
            Step(rsaPath, "could not be read as the framing's RSA key; restore it, or move it aside to make a new one (clients then need the new client-config.json)", () =>
            {
                if (File.Exists(rsaPath)) rsa.ImportFromPem(File.ReadAllText(rsaPath));
                else
                {
                    // The framing only wraps a 16-byte vector, so any modulus size works for clients;
                    // a 2048-bit key is the least that is still considered sound.
                    rsa.KeySize = 2048;
                    WriteSecret(rsaPath, rsa.ExportPkcs8PrivateKeyPem());
                }
            });

            var framingPath = Path.Combine(dataDirectory, FramingFile);
            var secrets = Step(framingPath, "could not be read as the framing's values (AesKey and AnswerIv of 16, SignSalt of 15 printable ASCII characters); restore it, or move it aside to make new ones (clients then need the new client-config.json)", () =>
            {
                if (File.Exists(framingPath))
                {
                    var read = JsonSerializer.Deserialize<FramingSecrets>(File.ReadAllText(framingPath)) ?? throw new InvalidDataException("no values");
                    read.Validate(framingPath);
                    return read;
                }
                var made = new FramingSecrets { AesKey = RandomText(16), AnswerIv = RandomText(16), SignSalt = RandomText(15) };
                WriteSecret(framingPath, JsonSerializer.Serialize(made, new JsonSerializerOptions { WriteIndented = true }));
                return made;
            });
            return new ServiceMaterial(cert, certPath, rsa, secrets);
        }
        catch
        {
            rsa.Dispose();
            cert.Dispose();
            throw;
        }
    }

    private static void Step(string path, string fault, Action action) => Step<object?>(path, fault, () =>
    {
        action();
        return null;
    });

    /// <summary>Runs one step on a file and turns its failure into the one sentence that names the file.</summary>
    private static T Step<T>(string path, string fault, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException
            or JsonException or InvalidDataException or NotSupportedException)
        {
            throw new StartupFault($"{path} {fault}.", e);
        }
    }

    private static void CreateCertificate(string certPath, string keyPath, TimeProvider time)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Tumbleforth local service", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = time.GetUtcNow();
        // Valid from two days back: a player whose clock runs behind must still trust a fresh certificate.
        using var cert = request.CreateSelfSigned(now.AddDays(-2), now.AddYears(2));
        WriteSecret(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certPath, cert.ExportCertificatePem());
    }

    private static X509Certificate2 LoadServerCertificate(string certPath, string keyPath)
    {
        using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        // Through PKCS#12 so that the TLS stack holds the key on every platform.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    private static string RandomText(int length) => RandomNumberGenerator.GetString(Alphanumerics, length);

    internal static void WriteSecret(string path, string text)
    {
        var tmp = path + ".tmp";
        // A left-over file would keep its old permissions: start from a new one.
        File.Delete(tmp);
        using (var f = new FileStream(tmp, Hosting.OwnerOnly.Options(FileMode.Create)))
        using (var w = new StreamWriter(f))
        {
            w.Write(text);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public void Dispose()
    {
        Certificate.Dispose();
        Rsa.Dispose();
    }
}

/// <summary>The shared values of the encrypted framing: every client holds the same ones.</summary>
public sealed class FramingSecrets
{
    /// <summary>16 printable characters; their bytes are the AES-128 key.</summary>
    public string AesKey { get; init; } = "";

    /// <summary>16 printable characters; their bytes are the vector of every answer payload.</summary>
    public string AnswerIv { get; init; } = "";

    /// <summary>15 printable characters mixed into every request signature.</summary>
    public string SignSalt { get; init; } = "";

    internal void Validate(string source)
    {
        if (AesKey.Length != 16 || AnswerIv.Length != 16 || SignSalt.Length != 15
            || !(AesKey + AnswerIv + SignSalt).All(c => c is > ' ' and < (char)127))
            throw new InvalidDataException($"{source}: the AES key and answer vector need 16 and the salt 15 printable ASCII characters.");
    }
}
