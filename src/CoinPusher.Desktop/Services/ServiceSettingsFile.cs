/*
 * Turns the settings text in the data folder into one ServiceSettings, and supplies the text a
 * first run writes there. Load deals with the file itself (absent, too long, unreadable) and hands
 * the text to Parse, which can also be called alone. Parse first settles whether the text as a
 * whole is usable, then picks out the sections and reads their fields one by one, so one bad field
 * costs only itself. The class keeps no state between calls; problems show up as log lines.
 * Property names appear both in Parse and in DefaultText, and the two must be changed together.
 */
using System.Globalization;
using System.Text.Json;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// settings.json in the data folder: the ad ids and the simulated network's fill rate and latency, the
/// leaderboard id, the store and social pages, the analytics switch. Written with the defaults only when it is
/// absent (the game never rewrites a player's file). A file that does not parse gives one warning and the
/// defaults; a field that is out of range or of the wrong kind falls back to its default with a line of its
/// own; fields it does not know are left alone.
/// </summary>
public static class ServiceSettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Longer files are not read: settings are a few hundred bytes.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// Counted in UTF-16 units of the unescaped string, not in bytes of the file; a text of exactly
    /// 2048 is still accepted.
    /// </summary>
    public const int MaxTextLength = 2048;

    /// <summary>
    /// The caller gets usable settings even when the disk refuses: I/O and access errors become a
    /// warning and the defaults.
    /// </summary>
    public static ServiceSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path))
            {
                CreateDefaults(path);
                // The new file is not read back, so the result is the same whether or not writing
                // it succeeded.
                return ServiceSettings.Defaults;
            }

            // Checked before ReadAllText, so an overlong file is never pulled into memory. Exactly
            // 1,048,576 bytes still passes.
            if (new FileInfo(path).Length > MaxBytes)
            {
                Log.Warning($"{FileName} is larger than {MaxBytes} bytes and was not read; using the default settings");
                return ServiceSettings.Defaults;
            }

            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); using the default settings");
            return ServiceSettings.Defaults;
        }
    }

    public static ServiceSettings Parse(string text)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are allowed, as a player may edit the file by hand.
            // Nesting deeper than 32 raises JsonException too, and so ends in the defaults.
            document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 32,
            });
        }
        catch (JsonException e)
        {
            Log.Warning($"{FileName} is not valid JSON ({e.Message}); using the default settings");
            return ServiceSettings.Defaults;
        }

        // The elements read below point into the document's memory, so every field must be turned
        // into a value of its own before this block ends.
        using (document)
        {
            var root = document.RootElement;
            // Section calls TryGetProperty on the root, which throws on anything but an object; an
            // array or a bare number has to stop here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName} does not hold a JSON object; using the default settings");
                return ServiceSettings.Defaults;
            }

            var d = ServiceSettings.Defaults;
            var ads = Section(root, "ads");
            var links = Section(root, "links");
            var analytics = Section(root, "analytics");
            var a = d.Ads;
            // Each reader takes the full dotted path, so that its warning names the exact field.
            // The links are given no default from d, unlike the other fields.
            return new ServiceSettings
            {
                Ads = new AdSettings
                {
                    AppId = Text(ads, "ads.appId", a.AppId),
                    BannerId = Text(ads, "ads.bannerId", a.BannerId),
                    InterstitialId = Text(ads, "ads.interstitialId", a.InterstitialId),
                    RewardedId = Text(ads, "ads.rewardedId", a.RewardedId),
                    UseVideoReward = Flag(ads, "ads.useVideoReward", a.UseVideoReward),
                    TestDeviceId = Text(ads, "ads.testDeviceId", a.TestDeviceId),
                    FillRate = Number(ads, "ads.fillRate", a.FillRate, 0, 1),
                    LoadLatencySeconds = Number(ads, "ads.loadLatencySeconds", a.LoadLatencySeconds, 0.1, 30),
                    Banner = Flag(ads, "ads.banner", a.Banner),
                },
                LeaderboardId = Text(root, "leaderboardId", d.LeaderboardId),
                StoreLink = Link(links, "links.store"),
                SocialLink = Link(links, "links.social"),
                AnalyticsEnabled = Flag(analytics, "analytics.enabled", d.AnalyticsEnabled),
            };
        }
    }

    /// <summary>The defaults as the file holds them.</summary>
    public static string DefaultText()
    {
        var d = ServiceSettings.Defaults;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("ads");
            json.WriteString("appId", d.Ads.AppId);
            json.WriteString("bannerId", d.Ads.BannerId);
            json.WriteString("interstitialId", d.Ads.InterstitialId);
            json.WriteString("rewardedId", d.Ads.RewardedId);
            json.WriteBoolean("useVideoReward", d.Ads.UseVideoReward);
            json.WriteString("testDeviceId", d.Ads.TestDeviceId);
            json.WriteNumber("fillRate", d.Ads.FillRate);
            json.WriteNumber("loadLatencySeconds", d.Ads.LoadLatencySeconds);
            json.WriteBoolean("banner", d.Ads.Banner);
            json.WriteEndObject();
            json.WriteString("leaderboardId", d.LeaderboardId);
            json.WriteStartObject("links");
            json.WriteString("store", d.StoreLink?.AbsoluteUri ?? "");
            json.WriteString("social", d.SocialLink?.AbsoluteUri ?? "");
            json.WriteEndObject();
            json.WriteStartObject("analytics");
            json.WriteBoolean("enabled", d.AnalyticsEnabled);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        // Read only after the writer is disposed, because it holds back output until then; inside
        // that block the text could be incomplete.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    // Written beside the file and moved into place, so a crash never leaves half a file; a file that appeared
    // meanwhile is kept.
    private static void CreateDefaults(string path)
    {
        // The same folder keeps the move a plain rename, and the Guid keeps two runs starting
        // together off each other's temporary file.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(temp, DefaultText());
            // With overwrite off, a settings file that has appeared since the check makes this
            // throw IOException, which is logged below while that file stays untouched.
            File.Move(temp, path, overwrite: false);
            Log.Info($"Wrote the default {FileName} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the default {FileName} ({e.Message}); using the default settings");
        }
        finally
        {
            try
            {
                // After a successful move nothing is left under this name, and File.Delete accepts
                // a missing file.
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a leftover temporary file.
            }
        }
    }

    /// <summary>
    /// Null stands for both an absent section and one of the wrong kind. The readers then use their
    /// fallbacks silently, so "ads": 5 gives one warning rather than one for each ad field.
    /// </summary>
    private static JsonElement? Section(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var section))
        {
            return null;
        }

        if (section.ValueKind == JsonValueKind.Object)
        {
            return section;
        }

        Log.Warning($"{FileName}: {name} must be an object; using its defaults");
        return null;
    }

    private static bool TryField(JsonElement? parent, string path, out JsonElement value)
    {
        value = default;
        // "ads.fillRate" has its last dot at 3, so the name starts at 4: "fillRate". Without a dot
        // LastIndexOf gives -1, the start is 0, and "leaderboardId" stays whole.
        var name = path[(path.LastIndexOf('.') + 1)..];
        return parent is { } p && p.TryGetProperty(name, out value);
    }

    private static string Text(JsonElement? parent, string path, string fallback)
    {
        if (!TryField(parent, path, out var v))
        {
            return fallback;
        }

        // An empty string in the file is a valid value and is kept; it does not bring back the
        // fallback.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: <= MaxTextLength } s)
        {
            return s;
        }

        Log.Warning($"{FileName}: {path} must be a text of at most {MaxTextLength} characters; using \"{fallback}\"");
        return fallback;
    }

    private static bool Flag(JsonElement? parent, string path, bool fallback)
    {
        if (!TryField(parent, path, out var v))
        {
            return fallback;
        }

        // Only the JSON literals count: "true" in quotes or 1 is refused with a warning.
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Log.Warning($"{FileName}: {path} must be true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    private static double Number(JsonElement? parent, string path, double fallback, double min, double max)
    {
        if (!TryField(parent, path, out var v))
        {
            return fallback;
        }

        // Both ends belong to the range, and a value outside it is replaced, not clamped: a
        // fillRate of 1 is kept, while 1.5 gives the default instead of 1.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var n) && double.IsFinite(n) && n >= min && n <= max)
        {
            return n;
        }

        // Formatted with the invariant culture so that 0.1 is logged with a point, as JSON needs
        // it, whatever the system's language.
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {path} must be a number from {min} to {max}; using {fallback}"));
        return fallback;
    }

    /// <summary>An absolute https address with a host; empty means none is configured.</summary>
    private static Uri? Link(JsonElement? parent, string path)
    {
        // A value of the wrong kind or too long has already been logged by Text under the same
        // path.
        var text = Text(parent, path, "");
        if (text.Length == 0)
        {
            return null;
        }

        if (SafeLink.Parse(text) is { } link)
        {
            return link;
        }

        Log.Warning($"{FileName}: {path} must be an absolute https address with a host; the link is left out");
        return null;
    }
}
