using System.Security.Cryptography;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Tests.Backend;

/// <summary>The vault opens what it sealed for the same account and field only, and nothing damaged.</summary>
public sealed class PayoutVaultTests
{
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);

    [Theory]
    [InlineData("me@upi")]
    [InlineData("{\"AcHolderName\":\"Ásha Rao 😀\",\"AcNumber\":\"001234567890\",\"IFSC\":\"HDFC0001234\"}")]
    // Longer than the vault works on the stack.
    [InlineData(null)]
    public void WhatIsSealedOpensForItsOwnAccountAndFieldOnly(string? plain)
    {
        plain ??= new string('x', 3000) + "é";
        var vault = new PayoutVault(Key);
        var sealedText = vault.Seal("u1", "bank", plain);
        var flipped = Convert.FromBase64String(sealedText);
        flipped[^1] ^= 1;
        var cases = new (string Name, PayoutVault Vault, string User, string Field, string Text, string Expected)[]
        {
            ("same account and field", vault, "u1", "bank", sealedText, plain),
            ("another vault with the same key", new PayoutVault(Key), "u1", "bank", sealedText, plain),
            ("another account", vault, "u2", "bank", sealedText, ""),
            ("another field", vault, "u1", "upi", sealedText, ""),
            ("another key", new PayoutVault(RandomNumberGenerator.GetBytes(32)), "u1", "bank", sealedText, ""),
            ("a changed byte", vault, "u1", "bank", Convert.ToBase64String(flipped), ""),
            ("not base64", vault, "u1", "bank", "not base64!", ""),
            ("shorter than nonce and tag", vault, "u1", "bank", Convert.ToBase64String(new byte[27]), ""),
            ("nothing stored", vault, "u1", "bank", "", ""),
        };
        foreach (var (name, v, user, field, text, expected) in cases)
            Assert.True(expected == v.Open(user, field, text), name);
        // A refused value leaves the vault working.
        Assert.Equal(plain, vault.Open("u1", "bank", sealedText));
    }

    [Fact]
    public async Task ManyThreadsSealAndOpenAtOnce()
    {
        var vault = new PayoutVault(Key);
        var wrong = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                var plain = $"user {t} value {i}";
                if (vault.Open("u" + t, "upi", vault.Seal("u" + t, "upi", plain)) != plain) Interlocked.Increment(ref wrong);
            }
        })));
        Assert.Equal(0, wrong);
    }
}
