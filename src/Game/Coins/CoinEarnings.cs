using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Coins;

/// <summary>Pays the player's coins for a race once they finish it, by place and laps (<see cref="CoinRules"/>).</summary>
public sealed class RaceCoins : Component
{
    public RaceManager Manager = null!;
    public CoinRules Rules = CoinRules.Game;
    /// <summary>Coins paid for this race; 0 until the player finishes.</summary>
    public int Earned { get; private set; }
    /// <summary>Shows "+N coins" on the result table once paid.</summary>
    public Label? Text;
    private bool paid;

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;
    public override void OnDisable() => Engine.Current.Report.Collecting -= Publish;

    public override void Update()
    {
        var me = Manager.LocalRacePlayer;
        if (paid || me == null || me.RaceState != RaceState.Finished) return;
        paid = true;
        Earned = Rules.ForRace(me.CurrentPosition, Manager.RaceSettings.NumberOfLaps);
        Wallet.Earn(Earned, $"finishing a race {me.CurrentPosition}");
        if (Text != null) Text.Text = $"+{Earned:N0} coins";
    }

    private void Publish(RunReport r)
    {
        r.Set("coinsEarned", Earned);
        r.Set("coins", Wallet.Balance);
    }
}

/// <summary>Pays the clean-lap coins for every valid practice lap.</summary>
public sealed class PracticeCoins : Component
{
    public LapManager? LapManager;
    public CoinRules Rules = CoinRules.Game;
    public int Earned { get; private set; }

    public override void OnEnable()
    {
        if (LapManager != null) LapManager.LapCompleted += OnLap;
        Engine.Current.Report.Collecting += Publish;
    }

    public override void OnDisable()
    {
        if (LapManager != null) LapManager.LapCompleted -= OnLap;
        Engine.Current.Report.Collecting -= Publish;
    }

    private void OnLap(double seconds, bool valid)
    {
        if (!valid) return;
        Earned += Rules.CleanLap;
        Wallet.Earn(Rules.CleanLap, "a clean lap");
    }

    private void Publish(RunReport r)
    {
        r.Set("coinsEarned", Earned);
        r.Set("coins", Wallet.Balance);
    }
}

/// <summary>Keeps a label on the balance (the menu's top bar), rewriting it only when the balance changes.</summary>
public sealed class CoinBalanceText : Component
{
    public Label? Label;
    private int shown = -1;

    public override void Update()
    {
        int b = Wallet.Balance;
        if (b == shown || Label == null) return;
        shown = b;
        Label.Text = b.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
