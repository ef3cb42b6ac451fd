using Kartal.Platform.Advertising;

namespace Kartal.Game.Ui;

/// <summary>The game's texts on the local rewarded video: its own advert and the player's words in Turkish.</summary>
public static class AdvertTexts
{
    public static RewardedVideoTexts Kartal { get; } = new()
    {
        Title = "KARTAL PRO",
        Tagline = "Yeni pistler, yeni kartlar!",
        CountdownFormat = "Ödül için {0} sn",
        Rewarded = "Ödül kazanıldı",
        Close = "Kapat",
        KeysHint = "Esc: Kapat · Video bitince Enter: devam",
    };
}
