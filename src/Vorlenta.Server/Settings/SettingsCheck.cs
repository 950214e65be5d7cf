using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Vorlenta.Server.Settings;

/// <summary>
/// Binds a section of the settings and checks it before anything is built from it: each setting's own bounds (its
/// data annotations, and for a kind, one of the kind's names) and then the rules between settings. The first wrong
/// setting stops the start with one line that names it; a secret's value is never in that line.
/// </summary>
public static partial class SettingsCheck
{
    public static T Read<T>(IConfiguration configuration, string section, IValidateOptions<T>? rules = null) where T : class, new()
    {
        T options;
        try
        {
            options = configuration.GetSection(section).Get<T>() ?? new T();
        }
        catch (InvalidOperationException e) when (Unconvertible(e) is { } line)
        {
            throw new InvalidSettingException(line, e);
        }
        if (FirstFault(options, section) is { } fault)
            throw new InvalidSettingException(fault);
        if (rules?.Validate(null, options) is { Failed: true } result)
            throw new InvalidSettingException(result.Failures.First());
        return options;
    }

    private static string? FirstFault(object options, string path)
    {
        foreach (var property in options.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0)
                continue;
            var value = property.GetValue(options);
            var name = $"{path}:{property.Name}";
            if (property.PropertyType.IsEnum && !Enum.IsDefined(property.PropertyType, value!))
                return $"Setting {name} must be one of {Kinds(property.PropertyType)}, not {value}.";
            foreach (var rule in property.GetCustomAttributes<ValidationAttribute>())
                if (!rule.IsValid(value))
                    return $"Setting {name} {Predicate(rule)}{Shown(value)}.";
            if (property.IsDefined(typeof(ValidateObjectMembersAttribute)) && value is not null && FirstFault(value, name) is { } nested)
                return nested;
        }
        return null;
    }

    private static string Predicate(ValidationAttribute rule) => rule switch
    {
        { ErrorMessage: { Length: > 0 } message } => message,
        RangeAttribute range => $"must be from {range.Minimum} to {range.Maximum}",
        RequiredAttribute => "is required",
        EmptyOrMinLengthAttribute length => $"must be empty or at least {length.Length} characters",
        _ => "is not valid",
    };

    /// <summary>Numbers and kinds are shown as set; texts are not, since they may be secrets.</summary>
    private static string Shown(object? value) => value is null or string ? "" : $", not {value}";

    private static string Kinds(Type kind) => string.Join(", ", Enum.GetNames(kind));

    /// <summary>The binder's own refusal of a value it cannot convert, said in one line with what it could be.</summary>
    private static string? Unconvertible(InvalidOperationException e)
    {
        var match = ConversionFailure().Match(e.Message);
        if (!match.Success)
            return null;
        var path = match.Groups["path"].Value;
        var value = match.Groups["value"].Value;
        var type = Type.GetType(match.Groups["type"].Value) ?? AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType(match.Groups["type"].Value)).FirstOrDefault(t => t is not null);
        if (type is { IsEnum: true })
            return $"Setting {path} must be one of {Kinds(type)}, not '{value}'.";
        var what = Type.GetTypeCode(Nullable.GetUnderlyingType(type ?? typeof(object)) ?? type) switch
        {
            TypeCode.Int32 or TypeCode.Int64 => "a whole number",
            TypeCode.Double => "a number",
            TypeCode.Boolean => "true or false",
            _ => $"a {match.Groups["type"].Value}",
        };
        return $"Setting {path} must be {what}, not '{value}'.";
    }

    [GeneratedRegex("Failed to convert configuration value '(?<value>.*)' at '(?<path>[^']+)' to type '(?<type>[^']+)'", RegexOptions.Singleline)]
    private static partial Regex ConversionFailure();
}
