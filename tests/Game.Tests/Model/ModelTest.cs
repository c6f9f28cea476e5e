using System.IO.Compression;
using System.Text;
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;

namespace Game.Tests.Model;

/// <summary>
/// A facade on a headless engine over a fake connection, with the fake clock driving its one-second timer
/// and the table set filled synchronously from the server's table sources (or a test's own rows).
/// </summary>
[Collection(SharedStateCollection.Name)]
public abstract class ModelTest : ServicesTest, IDisposable
{
    protected ModelTest()
    {
        ServerLink.Current = Link;
        ApiConnection.Current = Link;
        Server.TimeSource = Time;
        ModelLog.Sink = line => ModelLines.Add(line);
        ModelLog.ErrorSink = line => ModelLines.Add(line);
    }

    internal FakeServerLink Link { get; } = new();

    protected List<string> ModelLines { get; } = new();

    protected Server Facade { get; private set; } = null!;

    protected PersModule Pers => Facade.Pers;

    protected StaticModule Static => Facade.Static;

    protected static QuorvObject Q(string json) => QuorvObject.FromJSONString(json.Replace('\'', '"'))!;

    protected static string Sources
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Dravo.sln")))
                    return Path.Combine(folder.FullName, "src", "server", "data", "tables");
            }

            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Creates the facade the way the login scene does: a component on a new object "Server".</summary>
    protected Server StartServer()
    {
        var server = new Server();
        Host.World.Scenes.Current.Add(new Node("Server") { server });
        Facade = server;
        return server;
    }

    /// <summary>Fills every table of the set: the given tables from the JSON text, the others from the server's sources.</summary>
    protected void LoadTables(Dictionary<string, string>? own = null)
    {
        var tables = QuorvApi.Tables ?? throw new InvalidOperationException("the API is not initialised");
        string Json(string name) => own != null && own.TryGetValue(name, out var text) ? text.Replace('\'', '"') : File.ReadAllText(Path.Combine(Sources, name + ".json"));
        void Fill<T, W>(QuorvTable<T> table, string name) where T : QuorvTableItem where W : IQuorvTableItemsListWrapper<T>, new()
        {
            using var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(Encoding.UTF8.GetBytes(Json(name)));
            buffer.Position = 0;
            table.ReadGZip<W>(buffer);
        }

        Fill<QuorvTableMaterialsItem, QuorvTableMaterialsItemsWrapper>(tables.Materials, "Materials");
        Fill<QuorvTablePartsItem, QuorvTablePartsItemsWrapper>(tables.Parts, "Parts");
        Fill<QuorvTableCarsItem, QuorvTableCarsItemsWrapper>(tables.Cars, "Cars");
        Fill<QuorvTableChestsItem, QuorvTableChestsItemsWrapper>(tables.Chests, "Chests");
        Fill<QuorvTableBlueprintsItem, QuorvTableBlueprintsItemsWrapper>(tables.Blueprints, "Blueprints");
        Fill<QuorvTableTracksItem, QuorvTableTracksItemsWrapper>(tables.Tracks, "Tracks");
        Fill<QuorvTableChestItemsRarityItem, QuorvTableChestItemsRarityItemsWrapper>(tables.ChestItemsRarity, "ChestItemsRarity");
        Fill<QuorvTableExperienceItem, QuorvTableExperienceItemsWrapper>(tables.Experience, "Experience");
        Fill<QuorvTableCardsItem, QuorvTableCardsItemsWrapper>(tables.Cards, "Cards");
        Fill<QuorvTableMaterialGradeDirectorItem, QuorvTableMaterialGradeDirectorItemsWrapper>(tables.MaterialGradeDirector, "MaterialGradeDirector");
        Fill<QuorvTableLeaguesItem, QuorvTableLeaguesItemsWrapper>(tables.Leagues, "Leagues");
        Fill<QuorvTableTopRewardsItem, QuorvTableTopRewardsItemsWrapper>(tables.TopRewards, "TopRewards");
        Fill<QuorvTableSmartBlueprintDirectorItem, QuorvTableSmartBlueprintDirectorItemsWrapper>(tables.SmartBlueprintDirector, "SmartBlueprintDirector");
        Fill<QuorvTableCosmeticsItem, QuorvTableCosmeticsItemsWrapper>(tables.Cosmetics, "Cosmetics");
        Fill<QuorvTableTopParamsItem, QuorvTableTopParamsItemsWrapper>(tables.TopParams, "TopParams");
        Fill<QuorvTableCampaignItem, QuorvTableCampaignItemsWrapper>(tables.Campaign, "Campaign");
        Fill<QuorvTableClanRewardsItem, QuorvTableClanRewardsItemsWrapper>(tables.ClanRewards, "ClanRewards");
        Fill<QuorvTableItemsItem, QuorvTableItemsItemsWrapper>(tables.Items, "Items");
        Fill<QuorvTableLogicItem, QuorvTableLogicItemsWrapper>(tables.Logic, "Logic");
    }

    /// <summary>Starts the facade, logs user 7 in, loads the tables and lets the indexing run up to the first full refresh.</summary>
    protected void StartLoggedIn(Dictionary<string, string>? own = null)
    {
        StartServer();
        Link.Login(7);
        LoadTables(own);
        Host.Step();
        Host.Step();
    }

    /// <summary>Answers the attributes with the given attribute list.</summary>
    protected void AnswerAttributes(string attributes = "[{'key':'softMoney','val':100},{'key':'level','val':3}]") =>
        Link.Answer("attr.getAll", "ok", Q("{'data':" + attributes + "}"));

    /// <summary>Runs a whole full refresh chain with the given answers (the attributes' default when none are given).</summary>
    protected void AnswerFullChain(string cars = "[]", string inventory = "{}", string chests = "[]", string badges = "[]", string? attributes = null)
    {
        if (attributes == null) AnswerAttributes();
        else AnswerAttributes(attributes);
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Link.Answer("car.get", "ok", Q("{'list':" + cars + "}"));
        Link.Answer("inventory.get", "ok", Q(inventory));
        Link.Answer("chest.get", "ok", Q("{'unlockPrice':10,'list':" + chests + "}"));
        Link.Answer("badge.get", "ok", Q("{'list':" + badges + "}"));
    }

    /// <summary>One tick of the one-second timer, handed to the main thread and run there.</summary>
    protected void Tick(int seconds = 1)
    {
        for (var i = 0; i < seconds; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(1));
            Host.Step();
        }
    }

    public new void Dispose()
    {
        if (Facade != null && Facade.IsAlive)
        {
            Facade.Node.Destroy();
            Host.Step();
        }

        QuorvApi.Dispose();
        ApiConnection.Reset();
        ServerLink.Reset();
        Server.TimeSource = null;
        ModelLog.Sink = null!;
        ModelLog.ErrorSink = null!;
        base.Dispose();
    }
}
