using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.Server.Backend.Data;

/// <summary>Loads the starting data of Backend/Seed/seed.json into a database that has never been seeded.</summary>
public static class Seeder
{
    private sealed class SeedFile
    {
        public List<SeedBet> bets { get; set; } = [];
        public List<SeedPlan> plans { get; set; } = [];
        public List<string> avatars { get; set; } = [];
        public List<CountryData> countries { get; set; } = [];
        public List<string> rules { get; set; } = [];
        public List<GameSliderModel> banners { get; set; } = [];
        public string lobbyNotice { get; set; } = "";
        public AppVersion? appVersion { get; set; }
    }

    private sealed record SeedBet(string BetId, int Type, int BetAmt, long WinAmt);

    private sealed record SeedPlan(int PlanId, string Name, long PriceCents, long ExtraCents, long Coins, string StoreKey);

    public const string AppVersionKey = "app_version";

    public static async Task<bool> SeedIfEmptyAsync(Database db, TimeProvider clock, CancellationToken cancel)
    {
        using var stream = typeof(Seeder).Assembly.GetManifestResourceStream(
            typeof(Seeder).Assembly.GetManifestResourceNames().Single(n => n.EndsWith("Seed.seed.json", StringComparison.Ordinal)))!;
        var seed = JsonSerializer.Deserialize<SeedFile>(stream, WireJson.Options)!;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();

        return await db.WriteAsync(async s =>
        {
            var inserted = await s.ExecAsync("INSERT INTO meta(meta_key, value) VALUES ('seeded', @v) ON CONFLICT (meta_key) DO NOTHING",
                ("@v", now.ToString(System.Globalization.CultureInfo.InvariantCulture))).ConfigureAwait(false);
            if (inserted == 0) return false;
            var pos = 0;
            foreach (var b in seed.bets)
                await s.ExecAsync("INSERT INTO bets(bet_id, kind, bet_amt, win_amt, position) VALUES (@i, @k, @b, @w, @p)",
                    ("@i", b.BetId), ("@k", b.Type), ("@b", b.BetAmt), ("@w", b.WinAmt), ("@p", pos++)).ConfigureAwait(false);
            foreach (var p in seed.plans)
                await s.ExecAsync("INSERT INTO plans(plan_id, name, price_cents, extra_cents, coins, store_key, is_active) VALUES (@i, @n, @c, @e, @g, @k, 1)",
                    ("@i", p.PlanId), ("@n", p.Name), ("@c", p.PriceCents), ("@e", p.ExtraCents), ("@g", p.Coins), ("@k", p.StoreKey)).ConfigureAwait(false);
            pos = 0;
            foreach (var a in seed.avatars)
                await s.ExecAsync("INSERT INTO avatars(name, position) VALUES (@n, @p)", ("@n", a), ("@p", pos++)).ConfigureAwait(false);
            foreach (var c in seed.countries)
                await s.ExecAsync("INSERT INTO countries(country_id, name, flag) VALUES (@i, @n, @f)",
                    ("@i", c.CountryId), ("@n", c.CountryName), ("@f", c.CountryFlag)).ConfigureAwait(false);
            pos = 0;
            foreach (var r in seed.rules)
                await s.ExecAsync("INSERT INTO rules(position, text) VALUES (@p, @t)", ("@p", pos++), ("@t", r)).ConfigureAwait(false);
            pos = 0;
            foreach (var b in seed.banners)
                await s.ExecAsync("INSERT INTO banners(image_url, slider_text, url, position) VALUES (@i, @t, @u, @p)",
                    ("@i", b.ImageUrl), ("@t", b.SliderText), ("@u", b.Url), ("@p", pos++)).ConfigureAwait(false);
            if (seed.lobbyNotice.Length > 0)
                await s.ExecAsync("INSERT INTO notices(kind, title, msg, start_ms, stop_ms, type, is_forcefully) VALUES ('lobby', '', @m, 0, @e, '', 0)",
                    ("@m", seed.lobbyNotice), ("@e", long.MaxValue)).ConfigureAwait(false);
            if (seed.appVersion is not null)
                await s.ExecAsync("INSERT INTO meta(meta_key, value) VALUES (@k, @v)",
                    ("@k", AppVersionKey), ("@v", WireJson.Serialize(seed.appVersion))).ConfigureAwait(false);
            return true;
        }, cancel).ConfigureAwait(false);
    }
}
