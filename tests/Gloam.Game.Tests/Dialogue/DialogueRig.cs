/*
 * Builds the scene the dialogue tests speak in: a localization table registered as a resource, a
 * game screen, and a subtitle box wired to a DialogueManager. Build comes first, since the lines
 * made by Line name keys of that table and show in that box. Line then makes line data with silent
 * takes, and Player puts such lines on a DialoguePlayer in the same world.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.UI;
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Dialogue;

/// <summary>A game screen with a subtitle box, a two-language text table and lines with silent takes of known lengths.</summary>
public sealed class DialogueRig
{
    public required GameScreenRig Screen;
    public required DialogueManager Subtitles;
    public required GameObject Holder;

    public static DialogueRig Build(GameWorld w)
    {
        var table = new LocalizationData
        {
            LocalizationItems = new[]
            {
                new TextItem("actorGuide", "Guide", "Проводник", "Guide", "Führer", "Guía", "المرشد"),
                new TextItem("line0", "Wake up.", "Проснись.", "Réveille-toi.", "Wach auf.", "Despierta.", "استيقظ."),
                new TextItem("line1", "We are here.", "Мы на месте.", "Nous y sommes.", "Wir sind da.", "Ya llegamos.", "وصلنا."),
                new TextItem("line2", "Go.", "Иди.", "Va.", "Geh.", "Ve.", "اذهب."),
            },
        };
        w.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(table)));
        var screen = GameScreenRig.Build(w);
        return w.Build(() =>
        {
            var holder = new GameObject("Subtitles", screen.Panel.Transform);
            holder.SetActive(false);
            var manager = screen.Panel.GameObject.AddComponent<DialogueManager>();
            Fields.Set(manager, "_holder", holder);
            Fields.Set(manager, "_actorNameTextField", new GameObject("Actor", holder.Transform).AddComponent<Text>());
            Fields.Set(manager, "_messageTextField", new GameObject("Message", holder.Transform).AddComponent<Text>());
            Fields.Set(screen.Panel, "_dialogue", manager);
            return new DialogueRig { Screen = screen, Subtitles = manager, Holder = holder };
        });
    }

    /// <summary>A silent take of <paramref name="seconds"/> at 1000 Hz.</summary>
    public static AudioClip Take(string name, float seconds) => AudioClip.Create(name, (long)MathF.Round(seconds * 1000f), 1, 1000);

    /// <summary>
    /// A null length leaves the voice field null, while 0 would give a clip with no samples, which
    /// is a different case. The number in text must be 0 to 2, the keys the table holds; Line(1,
    /// 0.5f) yields the key "line1" and a take "ru1" of 500 samples.
    /// </summary>
    public static DialogueLineData Line(int text, float? russian, float? english = null, float delay = 0f) => new()
    {
        ActorName = "actorGuide",
        LineText = "line" + text,
        VoiceClip = russian is { } r ? Take("ru" + text, r) : null,
        VoiceClipEN = english is { } e ? Take("en" + text, e) : null,
        Delay = delay,
    };

    /// <summary>
    /// The data asset is named after the player, so a player "Guide" appears in logged errors as
    /// "Dialogue GuideLines".
    /// </summary>
    public static DialoguePlayer Player(GameWorld w, string name, params DialogueLineData[] lines)
    {
        var player = w.Add<DialoguePlayer>(name);
        player.SetDialogueData(DialogueData.Create(name + "Lines", lines));
        return player;
    }
}
