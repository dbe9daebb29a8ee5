/*
 * Checks the codec that turns text into decimal numbers joined by "x", each being a UTF-16 code
 * unit plus a salt taken from the key plus its position. Random texts must survive Encode and then
 * Decode, while fixed cases pin the exact numbers. Malformed blocks must fail alike through Decode
 * and TryDecode.
 */
using CsCheck;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

public sealed class EncodedBlockTests
{
    private const string Key = "LaneNinjaKey";

    [Fact]
    public void Round_trip_holds_for_random_texts_of_any_code_units_and_keys()
    {
        Gen<string> key = Gen.String[Gen.Char.AlphaNumeric, 12, 12];
        // Any UTF-16 code units: letters of every script, emoji halves, controls, lone surrogates.
        Gen<string> text = Gen.OneOf(Gen.String[Gen.Char, 1, 200], Gen.String[Gen.Char['\u0080', '\uFFFF'], 1, 50], Gen.String.Where(s => s.Length > 0));
        Gen.Select(text, key).Sample((plain, k) =>
        {
            string block = EncodedBlock.Encode(plain, k);
            Assert.DoesNotContain('X', block);
            Assert.Equal(plain, EncodedBlock.Decode(block, k));
        });
    }

    [Fact]
    public void Two_letters_travel_as_salted_numbers_with_their_positions()
    {
        int s = EncodedBlock.Salt(Key);
        Assert.Equal(Key.Sum(c => c), s);
        // The salt is the sum of the key's character codes, 1177 here, so "ab" becomes 1274x1276:
        // 97 + 1177 + 0 and 98 + 1177 + 1.
        Assert.Equal($"{97 + s}x{98 + s + 1}", EncodedBlock.Encode("ab", Key));
        // Decoding is looser than encoding: spaces around a number and a plus sign are accepted.
        Assert.Equal("ab", EncodedBlock.Decode($" {97 + s} x+{98 + s + 1}", Key));
        // Below zero after the salt and position come off, a value wraps around to a 16-bit code unit.
        Assert.Equal("\uFFFF", EncodedBlock.Decode((s - 1).ToString(), Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1x")]
    [InlineData("x1")]
    [InlineData("1xx2")]
    [InlineData("1X2")]
    [InlineData("FF")]
    [InlineData("0x1F")]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    public void Blocks_that_are_not_decimal_tokens_fail_with_the_decoding_message(string block)
    {
        // "0x1F" fails because it splits at the x into "0" and "1F".
        FormatException e = Assert.Throws<FormatException>(() => EncodedBlock.Decode(block, Key));
        Assert.Equal(EncodedBlock.DecodeErrorMessage, e.Message);
        Assert.False(EncodedBlock.TryDecode(block, Key, out _));
    }

    [Fact]
    public void An_empty_text_has_no_block()
    {
        Assert.Throws<ArgumentException>(() => EncodedBlock.Encode("", Key));
    }
}
