using SkiaSharp;
using static Platform.Art.ArtDraw;

namespace Platform.Art.Recipes;

/// <summary>
/// The pictures of reward cards that are not one owned thing: blueprints of a car, money piles, VIP days,
/// clan points and the random-grade rewards, in the 100-unit box of the item pictures.
/// </summary>
internal static class RewardRecipes
{
    /// <summary>A sheet of blueprint paper with the car's side view drawn on it in white lines.</summary>
    public static void Blueprint(SKCanvas c, CarDesign d)
    {
        using var sheet = RoundRect(new SKRect(8, 18, 92, 84), 5);
        c.Save();
        c.RotateDegrees(-6, 50, 50);
        Shadow(c, sheet, 3, 3, 110);
        using (var paper = Vertical(sheet.Bounds, Hex(0x2F7FD8), Hex(0x1A4F9A))) c.DrawPath(sheet, paper);
        c.Save();
        c.ClipPath(sheet, SKClipOperation.Intersect, true);
        using (var grid = Stroke(new SKColor(255, 255, 255, 46), 0.8f))
        {
            for (var x = 12f; x < 92; x += 8) c.DrawLine(x, 18, x, 84, grid);
            for (var y = 22f; y < 84; y += 8) c.DrawLine(8, y, 92, y, grid);
        }
        c.Restore();
        // The car's outline scaled from its design box into the sheet.
        c.Save();
        var scale = 76f / CarDesign.BoxWidth;
        c.Translate(12, 30);
        c.Scale(scale, scale);
        using var body = CarRecipes.Body(d);
        using (var line = Stroke(SKColors.White, 3.2f / scale * 0.45f)) c.DrawPath(body, line);
        using (var wheel = Stroke(SKColors.White, 3.2f / scale * 0.35f))
            foreach (var x in new[] { d.RearWheelX, d.FrontWheelX })
                c.DrawCircle(x, d.WheelY, d.WheelRadius, wheel);
        c.Restore();
        using (var edge = Stroke(Hex(0x0E2E5C), 2.4f)) c.DrawPath(sheet, edge);
        // A folded corner.
        using var fold = Polygon((80, 84), (92, 72), (92, 84));
        using (var ff = Fill(Hex(0x9CC8F5))) c.DrawPath(fold, ff);
        c.Restore();
    }

    /// <summary>A pile of coins, fuller for a bigger reward.</summary>
    public static void SoftMoneyPile(SKCanvas c, ArtContext ctx)
    {
        foreach (var (x, y, s) in new[] { (30f, 62f, 0.5f), (70f, 62f, 0.5f), (50f, 40f, 0.62f) })
        {
            c.Save();
            c.Translate(x - 50 * s, y - 50 * s);
            c.Scale(s, s);
            IconRecipes.Coins(c, ctx);
            c.Restore();
        }
    }

    public static void HardMoneyPile(SKCanvas c)
    {
        foreach (var (x, y, s) in new[] { (32f, 62f, 0.52f), (68f, 62f, 0.52f), (50f, 38f, 0.64f) })
        {
            c.Save();
            c.Translate(x - 50 * s, y - 50 * s);
            c.Scale(s, s);
            IconRecipes.Gems(c);
            c.Restore();
        }
    }

    /// <summary>A ticket with the VIP crown.</summary>
    public static void VipTicket(SKCanvas c, ArtContext ctx)
    {
        using var ticket = RoundRect(new SKRect(10, 26, 90, 78), 8);
        c.Save();
        c.RotateDegrees(-8, 50, 52);
        Glossy(c, ticket, Hex(0xFFE27A), Hex(0xE09A12), 3, 3, 0.35f, Hex(0x6A3A00));
        using (var perf = Stroke(Hex(0x8A5200), 1.6f))
            for (var y = 30f; y < 74; y += 6) c.DrawLine(66, y, 66, y + 3, perf);
        c.Save();
        c.Translate(12, 26);
        c.Scale(0.5f, 0.5f);
        IconRecipes.VipCrown(c, ctx);
        c.Restore();
        c.Restore();
    }

    /// <summary>The clan shield with a pile of points stars.</summary>
    public static void ClanPoints(SKCanvas c)
    {
        c.Save();
        c.Translate(6, 4);
        c.Scale(0.88f, 0.88f);
        IconRecipes.ClanShield(c);
        c.Restore();
        foreach (var (x, y) in new[] { (74f, 70f), (84f, 54f) })
        {
            using var star = SoftStar(x, y, 11, 5);
            Glossy(c, star, Hex(0xFFF08A), Hex(0xFFB41A), 2.4f, 1.5f, 0.3f, Hex(0x5A3000));
        }
    }

    /// <summary>A box marked with a question mark: a reward whose grade or kind is drawn when it is given.</summary>
    public static void Mystery(SKCanvas c, ArtContext ctx, uint light, uint dark, string kind)
    {
        using var box = RoundRect(new SKRect(16, 16, 84, 84), 12);
        Glossy(c, box, Hex(light), Hex(dark), 3, 3, 0.35f, Darker(Hex(dark), 0.6f));
        c.Save();
        c.ClipPath(box, SKClipOperation.Intersect, true);
        c.Translate(50, 50);
        c.Scale(0.55f, 0.55f);
        c.Translate(-50, -50);
        using (var whiten = SKColorFilter.CreateBlendMode(new SKColor(255, 255, 255, 70), SKBlendMode.SrcIn))
        using (var ghost = new SKPaint { ColorFilter = whiten })
        {
            c.SaveLayer(ghost);
            switch (kind)
            {
                case "material": ItemRecipes.Material(c, "bolts", 3); break;
                case "blueprint": Blueprint(c, ArtCatalogue.Cars[1]); break;
                default: IconRecipes.LevelStar(c); break;
            }
            c.Restore();
        }
        c.Restore();
        Text(c, ctx, "?", 50, 52, 52, SKColors.White, Darker(Hex(dark), 0.6f), 5);
        IconRecipes.Sparkle(c, 80, 20, 6);
    }
}
