using System.Security.Cryptography;
using System.Text;

namespace Tessel.Update;

/// <summary>
/// Detached signatures of file lists and package metas: ECDSA P-256 over SHA-256 of the file's exact bytes, written
/// as base64 (IEEE P1363 form) to the file's name followed by ".sig". Keys travel as base64 text.
/// </summary>
public static class ListSignature
{
    /// <summary>The suffix of a signature file.</summary>
    public const string Suffix = ".sig";

    /// <summary>Makes a key pair: the private key as PKCS#8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivatePem, string PublicKey) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The signature text of <paramref name="data"/> under the PEM private key.</summary>
    public static string Sign(string privatePem, ReadOnlySpan<byte> data)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>True when <paramref name="signature"/> (base64, surrounding white space allowed) signs <paramref name="data"/> under the public key.</summary>
    public static bool Verify(string publicKey, ReadOnlySpan<byte> data, string? signature)
    {
        if (string.IsNullOrWhiteSpace(signature) || string.IsNullOrWhiteSpace(publicKey)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            return key.VerifyData(data, Convert.FromBase64String(signature.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }

    /// <summary>True when <paramref name="signature"/> signs <paramref name="data"/> under any of <paramref name="publicKeys"/> (two while keys change).</summary>
    public static bool Verify(IReadOnlyList<string> publicKeys, ReadOnlySpan<byte> data, string? signature)
    {
        foreach (var key in publicKeys)
            if (Verify(key, data, signature)) return true;
        return false;
    }

        /// <summary>As <see cref="Verify(string, ReadOnlySpan{byte}, string?)"/> for UTF-8 text.</summary>
    public static bool Verify(string publicKey, string text, string? signature) => Verify(publicKey, Encoding.UTF8.GetBytes(text), signature);
}
