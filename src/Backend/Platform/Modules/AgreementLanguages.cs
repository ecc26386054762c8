using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// The agreement texts in the language the client asks for (its Accept-Language header), from the languages the
/// agreements file gives; the file's own texts for a language it does not give, and for a header that does not parse.
/// </summary>
internal static partial class AgreementLanguages
{
    /// <summary>Checks the file's languages against the rest of the file, so a mistyped id is the publisher's error and not a silent English text.</summary>
    public static void Validate(AgreementsFile file)
    {
        foreach (var (code, language) in file.Languages ?? [])
        {
            if (!LanguageTag().IsMatch(code))
            {
                throw Invalid($"'{code}' is not a language code (such as \"th\" or \"zh-Hans\").");
            }

            if (language is null)
            {
                throw Invalid($"language '{code}' is null.");
            }

            foreach (var (id, name) in language.Agreements ?? [])
            {
                if (!file.Agreements.Any(a => a.Id == id))
                {
                    throw Invalid($"language '{code}' names agreement {id}, which is not listed.");
                }

                Text(code, $"agreement {id}", name);
            }

            foreach (var (form, texts) in language.Forms ?? [])
            {
                var formFile = file.Forms.FirstOrDefault(f => f.Form == form) ?? throw Invalid($"language '{code}' gives texts of form {form}, which is not listed.");
                if (texts is null)
                {
                    throw Invalid($"language '{code}' gives form {form} null texts.");
                }

                foreach (var text in new[] { texts.LocalizedTitle, texts.LocalizedCaption, texts.LocalizedActionSign, texts.LocalizedActionRefuse,
                    texts.LocalizedAgreeAllPolicies, texts.LocalizedActionMoreInfo, texts.LocalizedActionAcceptionAll })
                {
                    if (text is not null)
                    {
                        Text(code, $"form {form}", text);
                    }
                }

                foreach (var (item, label) in texts.Options ?? [])
                {
                    if (!formFile.Options.Any(o => o.ItemId == item))
                    {
                        throw Invalid($"language '{code}' labels option '{item}' of form {form}, which is not one of its options.");
                    }

                    Text(code, $"option '{item}' of form {form}", label);
                }
            }
        }
    }

    /// <summary>
    /// The file's language that best serves the request, with its code, or none: the header's languages in order of
    /// preference, each matched exactly and then by its shorter prefixes ("th-TH" finds "th").
    /// </summary>
    public static (string Code, AgreementsLanguageFile Texts)? Choose(HttpContext context, AgreementsFile file)
    {
        // Both answers can come from one address, so a cache must keep them apart.
        context.Response.Headers.Vary = HeaderNames.AcceptLanguage;
        if (file.Languages is not { Count: > 0 } languages
            || !StringWithQualityHeaderValue.TryParseList(context.Request.Headers.AcceptLanguage, out var asked))
        {
            return null;
        }

        foreach (var entry in asked.Where(e => e.Quality is not <= 0).OrderByDescending(e => e.Quality ?? 1))
        {
            var tag = entry.Value.ToString();
            if (!LanguageTag().IsMatch(tag))
            {
                continue;
            }

            while (true)
            {
                foreach (var (code, texts) in languages)
                {
                    if (string.Equals(code, tag, StringComparison.OrdinalIgnoreCase))
                    {
                        context.Response.Headers.ContentLanguage = code;
                        return (code, texts);
                    }
                }

                var cut = tag.LastIndexOf('-');
                if (cut < 0)
                {
                    break;
                }

                tag = tag[..cut];
            }
        }

        return null;
    }

    public static AgreementRecord Agreement(AgreementRecord agreement, AgreementsLanguageFile? language) =>
        language?.Agreements?.GetValueOrDefault(agreement.Id) is { } name ? agreement with { LocalizedName = name } : agreement;

    public static SigningFileRecord SigningFile(SigningFormFile form, IReadOnlyList<AgreementRecord> agreements, AgreementsLanguageFile? language)
    {
        var texts = language?.Forms?.GetValueOrDefault(form.Form);
        return new SigningFileRecord(form.Form, texts?.LocalizedTitle ?? form.LocalizedTitle, texts?.LocalizedCaption ?? form.LocalizedCaption,
            texts?.LocalizedActionSign ?? form.LocalizedActionSign, texts?.LocalizedActionRefuse ?? form.LocalizedActionRefuse,
            texts?.LocalizedAgreeAllPolicies ?? form.LocalizedAgreeAllPolicies, texts?.LocalizedActionMoreInfo ?? form.LocalizedActionMoreInfo,
            texts?.LocalizedActionAcceptionAll ?? form.LocalizedActionAcceptionAll, [.. agreements.Select(a => Agreement(a, language))],
            [.. form.Options.Select(o => texts?.Options?.GetValueOrDefault(o.ItemId) is { } label ? o with { Lable = label } : o)]);
    }

    private static void Text(string code, string what, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw Invalid($"language '{code}' gives {what} an empty text.");
        }
    }

    private static InvalidDataException Invalid(string message) => new($"'{Agreements.FileName}': {message}");

    // A BCP 47 tag as clients send one: a primary language of letters, then subtags of letters and digits.
    [GeneratedRegex("^[A-Za-z]{1,8}(-[A-Za-z0-9]{1,8})*\\z")]
    private static partial Regex LanguageTag();
}
