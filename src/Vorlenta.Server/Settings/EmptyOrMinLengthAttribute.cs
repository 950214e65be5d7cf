using System.ComponentModel.DataAnnotations;

namespace Vorlenta.Server.Settings;

/// <summary>A text that is either left empty (the server then does without it, or makes its own) or long enough.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class EmptyOrMinLengthAttribute(int length) : ValidationAttribute
{
    public int Length { get; } = length;

    public override bool IsValid(object? value) => value is not string text || text.Length == 0 || text.Length >= Length;
}
