namespace Tilefall.Game.Characters;

public sealed partial class NPC
{
    // Handles separated by a full-width comma (U+FF0C): no spaces, no empty entries, none at either end.
    private const string NameSeparator = "\uFF0C";

    private const string FirstNames =
        "PixelMoth，tofu_rider，Zed$42，quietstorm，NoodleKnight，brick-by-brick，LunaTic99，sk8_or_die，MrWobble，crumbCaptain，" +
        "FrostByte，xX_Shadow_Xx，okayokay，Pebble-Pusher，dizzyDuck，mango$moon，RustyHinge，zoomzoom7，Bumblebeard，night_owl_22，" +
        "TinyTitan，sofa-surfer，GlitchGoblin，pancake4ever，Hoppity，cosmic_carrot，Jellyfist，orbit-kid，SaltyPretzel，wafflewizard，" +
        "NeonNomad，bean$bag，Kettle_Drum，pogo-stick，Wiggles88，ThunderSock，fuzzy_logic，marbleMadness，Quokka，hotsauce_hero，" +
        "BlinkBlink，tumbleweed-9，ZigZagZoe，crispyfries，MoonMuffin_7，el_toro，Squeaky，goGoGo，Paperplane，cactus-hugger，" +
        "LemonDrop，yolo_polo，BigBadBoop，dr_doodle，Sprocket，velvet-thunder，ChillPill，honk$honk，MintyFresh，lazy_lynx，" +
        "Fidget，toast_master，RocketRacer7，puddle-jumper，Nimbus，gravy_train，WobblyWalrus，ninja-nacho，Bubbles99，frozen_peas，" +
        "Tornado-Tim，sneakyPete，Marshmallow，pickle_prince_42，Hazelnut，zap-zap，CheekyMonkey，lil_boss，Gumdrop，turbo_turtle，" +
        "SirSlips，blue-banana，Doodlebug，kiwi$kid，Flapjack，mellowYellow，Snickerdoodle，hyper-hippo，Zucchini，boom_boom_pow，" +
        "Cupcake-Kid，slippery_sam，PeanutButter，rolling-thunder，Taco_Tuesday，Whisker，grumpyGnome，Spaghetti-Loop，Tofu_Warrior，EdgeLord";

    private const string SecondNames =
        "Applesauce，rad_dad，Mister-Mittens，fizzbuzz，StarDust_01，crunchy_leaf，BananaPhone，wild-card，Meatball，skip2myLou，" +
        "OctoPlus，sunny_side_up，Caramel，pixel-pirate，Buttons，top$dog，GiggleBox，snack_attack，Chomper，moon-walker，" +
        "HappyHippo，rocket_fuel，Dumpling，elbow-grease，Tater_Tot，zippy，FluffyCloud，night-rider-7，Pretzel，sly_fox，" +
        "Crumpet，mega-mind，Biscuit_Boy，jumping_jack，Noodle，quick$ilver，Pumpkin-Pie，ohNo，Waffles，ghost_pepper，" +
        "Sparky，big-wheel，TurboTaco，lollipop_lad，Sasquatch，hop-scotch，Pudding，tiny_terror，Bouncer，salsa-dancer，" +
        "Cheddar，frosty_flake，Gizmo，slam-dunk，Jelly_Bean，wonder_wombat，Nugget，rubber-duck，Peppermint，captain_chaos，" +
        "Socks，lucky$star，Pistachio，dash-and-dine，Muffin_Man，space_cadet，Goober，bump-n-run，Tornado，silly_goose，" +
        "Popcorn，razzle-dazzle，Sprinkles，hammer_head，Yeti，fast-eddie，Churro，brave_bear，Cookie，wobble-wobble，" +
        "Pickles，dizzy_dino，Raisin，chop-chop，Hubbub，pocket_rocket，Zigzag，mud-pie，Bagel_Bros，funky_monk，" +
        "Marmalade，spin-cycle，Kazoo，nifty_ninja，Bonkers，slide-rule，Tofu_Warrior，Oddball，hiccup_9，Scooter";

    /// <summary>The nicknames every bot draws from: the two lists split once, when the class is first used, and never changed.</summary>
    public static string[] nameList { get; } = (FirstNames + NameSeparator + SecondNames).Split(NameSeparator);

    // How many different nicknames the list holds (one stands in both lists).
    private static readonly int DistinctNames = new HashSet<string>(nameList, StringComparer.Ordinal).Count;

    /// <summary>
    /// Takes a nickname for the leaderboard and the name tag. One that another character of the match wears is
    /// drawn again, so no name shows twice; only when there are at least as many other characters as nicknames
    /// (a free one may not be left) does the first draw stand.
    /// </summary>
    private void TakeNickname()
    {
        showName = nameList[World.Random.Range(0, nameList.Length)];
        if (CharactersIn(World).Count - 1 >= DistinctNames)
            return;
        while (NameTaken(showName))
            showName = nameList[World.Random.Range(0, nameList.Length)];
    }

    private bool NameTaken(string name)
    {
        foreach (var c in CharactersIn(World))
        {
            if (c != this && string.Equals(c.showName, name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
