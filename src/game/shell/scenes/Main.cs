using System.Globalization;
using System.Numerics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>The main scene's controller. The map hub is not built yet: the scene opens onto an empty map with the player's summary.</summary>
public sealed class Main : Component
{
    public static Action? EscapePressedHandler { get; set; }

    protected override void Start()
    {
        ShellLog.Info("[Main] Start");
        if (LoadingShutter.Instance is { IsAlive: true } curtain) curtain.PlayOpen(null);
    }
}

/// <summary>A plain panel with the player's name, level and money from the model.</summary>
public sealed class MainPlaceholderPanel : Component, IDrawable
{
    /// <summary>The panel's text lines as last drawn.</summary>
    public string Summary
    {
        get
        {
            var data = Server.Instance?.Pers.PlayerData;
            var name = QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance.UserName : "";
            if (data == null) return name;
            return string.Format(CultureInfo.InvariantCulture, "{0}\nLevel {1}\nMoney {2}", name, data.Level, data.MoneySoft);
        }
    }

    public void Draw(IRenderer r)
    {
        r.FillRect(new Rect(0, 0, r.Width, r.Height), new Color(48, 70, 58));
        float w = r.Width * 0.3f, h = r.Height * 0.22f;
        r.FillRect(new Rect(r.Width * 0.03f, r.Height * 0.04f, w, h), new Color(24, 28, 36));
        var lines = Summary.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            r.DrawText(lines[i], new Vector2(r.Width * 0.05f, r.Height * (0.06f + 0.06f * i)), r.Height * 0.045f, Color.White);
    }
}
