using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The worn outfit drawn on the survivor, the menus' preview figure and the worn slots.</summary>
public sealed partial class Player
{
    private const int HairColourSlot = 0;
    private const int HairSlot = 1;
    private const int HeadSlot = 2;
    private const int EyeSlot = 3;
    private const int BodySlot = 4;

    /// <summary>Head gear and eye items use this for "nothing worn".</summary>
    public const int NoPiece = -1;

    public void ChangeLook()
    {
        var colour = hairColors.Length == 0 ? Color.White : hairColors[Math.Clamp(GetCE(HairColourSlot), 0, hairColors.Length - 1)];
        var hairSprite = At(hairImages, GetCE(HairSlot));
        Draw(hair, hairSprite, colour);
        Draw(phair, hairSprite, colour);

        int headId = GetCE(HeadSlot);
        Draw(head, At(headImages, headId));
        Draw(phead, At(headImages, headId));
        Draw(currentHead, At(headUIImages, headId));

        int eyeId = GetCE(EyeSlot);
        Draw(eye, At(eyeImages, eyeId));
        Draw(peye, At(eyeImages, eyeId));
        Draw(currentEye, At(eyeUIImages, eyeId));

        int bodyId = GetCE(BodySlot);
        var set = bodyId >= 0 && bodyId < bodyImages.Length ? bodyImages[bodyId].images : Array.Empty<Sprite>();
        Draw(body, set.Length > 0 ? set[0] : null);
        Draw(pbody, set.Length > 0 ? set[0] : null);
        DressBodyClips(set);
        Draw(currentBody, FirstOf(bodyUIImages, bodyId));
        Draw(currentHair, At(hairUIImages, GetCE(HairSlot)));
    }

    public void ChangeHair(int index) => PutOn(HairSlot, index);

    public void ChangeHead(int index) => PutOn(HeadSlot, index);

    public void ChangeEye(int index) => PutOn(EyeSlot, index);

    public void ChangeBody(int index) => PutOn(BodySlot, index);

    /// <summary>Whatever the menu asks for is worn: owning it is what put its entry there.</summary>
    private void PutOn(int slot, int index)
    {
        SetCE(slot, index);
        ChangeLook();
        ingameManager?.equipSound?.Play();
        Save();
    }

    /// <summary>The survivor's clothes layer is animated, so every clip's body frames change to
    /// the same frames of the worn set: a frame is known by its place in whichever set it
    /// comes from (idle, walk, fall: each set holds them in the same order), which also finds
    /// the frames of the set worn before. A set with fewer frames repeats them.</summary>
    private void DressBodyClips(Sprite[] set)
    {
        if (animator == null || body == null || set.Length == 0)
        {
            return;
        }

        animator.OwnClips();
        foreach (var state in animator.states)
        {
            foreach (var track in state.tracks)
            {
                if (track.property != "sprite" || track.frames.Length == 0 || animator.Transform.Find(track.target) != body.Transform)
                {
                    continue;
                }

                var frames = new Sprite[track.frames.Length];
                for (int i = 0; i < frames.Length; i++)
                {
                    int place = PlaceInBodySet(track.frames[i]);
                    frames[i] = place < 0 ? track.frames[i] : set[place % set.Length];
                }

                track.frames = frames;
            }
        }
    }

    /// <summary>Where a clothes frame stands in its set, or −1 for a sprite of no set.</summary>
    private int PlaceInBodySet(Sprite frame)
    {
        foreach (var candidate in bodyImages)
        {
            int place = Array.IndexOf(candidate.images, frame);
            if (place >= 0)
            {
                return place;
            }
        }

        return -1;
    }

    private static void Draw(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer != null)
        {
            renderer.sprite = sprite;
        }
    }

    private static void Draw(SpriteRenderer? renderer, Sprite? sprite, Color colour)
    {
        if (renderer != null)
        {
            renderer.sprite = sprite;
            renderer.color = colour;
        }
    }

    /// <summary>Out of range, −1 included, is nothing.</summary>
    private static Sprite? At(Sprite?[] sprites, int index) =>
        index >= 0 && index < sprites.Length ? sprites[index] : null;

    private static Sprite? FirstOf(Images[] sets, int index) =>
        index >= 0 && index < sets.Length && sets[index].images.Length > 0 ? sets[index].images[0] : null;
}
