using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// Coin bursts: coins fly one by one from a nugget to the gold counter, each with its sound.
public partial class Controller
{
    // Shared so that bursts allocate nothing for their sounds and waits.
    static readonly string[] coinSounds = { "CoinSpawn3" };
    const double coinGap = 0.05f;

    // Bursts in progress, stepped in place: a routine object per burst would be garbage every time.
    struct Burst
    {
        public int left;
        public Vector3 position;
        public double due;
    }

    readonly List<Burst> bursts = new();

    /// <summary>A coin every 0.05 s, each announced by its sound 0.05 s before it shows.</summary>
    public void SpawnCoins(int coins, Vector3 nuggetPosition)
    {
        if (coins <= 0) return;
        Services.audio?.Play(Choose("CoinSpawn1", "CoinSpawn2", coinSounds), 0.4f);
        bursts.Add(new Burst { left = coins, position = nuggetPosition, due = Time.timeAsDouble + coinGap });
    }

    void StepBursts()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (now < b.due) continue;
            LaunchBurstCoin(b.position);
            if (--b.left > 0)
            {
                Services.audio?.Play(Choose("CoinSpawn1", "CoinSpawn2", coinSounds), 0.4f);
                b.due = now + coinGap;
                bursts[i] = b;
            }
            else bursts.RemoveAt(i--);
        }
    }

    void LaunchBurstCoin(Vector3 position)
    {
        var coin = map?.pool?.Spawn("coin_ui", false, false);
        if (coin == null || cam == null) return;
        var at = new Vector3(position.X + Rng.Range(-0.2f, 0.2f), position.Y + Rng.Range(-0.2f, 0.2f), position.Z);
        var screen = cam.WorldToScreenPoint(at);
        CoinUI.Launch(coin, UiLayout.ScreenToCanvas(new Vector2(screen.X, screen.Y)), this);
    }
}
