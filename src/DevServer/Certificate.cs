/*
 * Supplies the TLS certificate the server presents and the hash that clients pin. LoadOrCreate is
 * the entry point: it tries the stored PFX, and only when TryLoad returns null does it build a
 * certificate, write it to a temporary file and move that into place. The certificate is then
 * loaded back from disk, and its hash file is brought up to date. All state lives in the data
 * folder, so restarts keep the same pin while the stored certificate stays usable.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.DevServer;

/// <summary>
/// The server's self-signed TLS certificate: made once in the data folder (devserver.pfx) and
/// reused, with its SHA-256 beside it (certificate.sha256) for clients that pin it.
/// </summary>
internal static class DevCertificate
{
    public const string PfxFile = "devserver.pfx";
    public const string HashFile = "certificate.sha256";
    public const string SubjectName = "CN=Quillon DevServer";
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(3650);

    public static X509Certificate2 LoadOrCreate(string dataFolder, ILogger logger)
    {
        Directory.CreateDirectory(dataFolder);
        string pfxPath = Path.Combine(dataFolder, PfxFile);
        var cert = TryLoad(pfxPath, logger);
        if (cert == null)
        {
            // True when an unusable file is already there, which the move may overwrite. When
            // false, a file that another server wrote meanwhile makes the move throw, and the
            // catch keeps that file.
            bool replace = File.Exists(pfxPath);
            byte[] pfx = Create().Export(X509ContentType.Pfx);
            string temp = pfxPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            WritePrivate(temp, pfx);
            try
            {
                // Two servers starting together on one data folder agree on the first one written.
                File.Move(temp, pfxPath, overwrite: replace);
                logger.LogInformation("Made a new TLS certificate in {Folder}", dataFolder);
            }
            catch (IOException) when (File.Exists(pfxPath))
            {
                File.Delete(temp);
            }
            // Reads the file back even after a successful move, so the result is whatever the
            // folder now holds, whichever server wrote it.
            cert = TryLoad(pfxPath, logger) ?? throw new InvalidOperationException($"Cannot load {pfxPath}.");
        }
        WriteHash(Path.Combine(dataFolder, HashFile), Sha256(cert));
        return cert;
    }

    // The private key is never readable by others, not even between creating the file and setting its mode.
    internal static void WritePrivate(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // CreateNew throws if the path exists, so the mode set above applies to a file made here.
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
    }

    public static string Sha256(X509Certificate2 cert) => cert.GetCertHashString(HashAlgorithmName.SHA256);

    static X509Certificate2 TryLoad(string pfxPath, ILogger logger)
    {
        if (!File.Exists(pfxPath))
            return null;
        try
        {
            var cert = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, null);
            // At least a day of validity must remain: a certificate ending in 20 hours is replaced
            // now. NotAfter and NotBefore are local times, hence DateTime.Now.
            if (cert.HasPrivateKey && cert.NotAfter > DateTime.Now.AddDays(1) && cert.NotBefore <= DateTime.Now)
                return cert;
            logger.LogWarning("The TLS certificate in {Path} is expired or has no key; making a new one", pfxPath);
        }
        catch (CryptographicException e)
        {
            logger.LogWarning("The TLS certificate in {Path} cannot be read ({Reason}); making a new one", pfxPath, e.Message);
        }
        return null;
    }

    internal static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(SubjectName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        // Starting a day early tolerates a client whose clock runs behind. The validity therefore
        // spans 3651 days: one past, 3650 ahead.
        return request.CreateSelfSigned(now.AddDays(-1), now.Add(Lifetime));
    }

    static void WriteHash(string path, string hash)
    {
        // No newline, so a client can compare the file's text as it is.
        string text = hash;
        if (File.Exists(path) && File.ReadAllText(path) == text)
            return;
        // Writing aside and then moving keeps a client from reading a half-written hash.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
