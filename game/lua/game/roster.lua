-- The heroes of the carousel, by the number their card shows (the name of the card's first child): the
-- name the screens show, a line about them, a few more for the information panel, and their card's colour.
return {
    [101] = { name = "Ember", line = "a fire blade, quick and hot-headed", colour = { 0.91, 0.42, 0.35 },
        story = "Grew up by the forge at the edge of town.\nFirst into every fight, last to leave it.\nFavourite move: the rising slash." },
    [102] = { name = "Sunny", line = "a golden spear that never tires", colour = { 0.91, 0.71, 0.29 },
        story = "Keeps the watch on the east road.\nSings while she works, even in battle.\nFavourite move: the long reach." },
    [103] = { name = "Tide", line = "a sea knight, calm under every wave", colour = { 0.35, 0.71, 0.91 },
        story = "Sailed in on the last ship before winter.\nNever hurries, never misses.\nFavourite move: the undertow." },
    [104] = { name = "Moss", line = "a forest warden with a heavy axe", colour = { 0.48, 0.84, 0.48 },
        story = "Knows every path of the old wood.\nSpeaks to trees; they do not answer.\nFavourite move: the felling stroke." },
    [105] = { name = "Dusk", line = "a shadow duelist who strikes twice", colour = { 0.69, 0.48, 0.91 },
        story = "Comes out when the lamps are lit.\nNobody has seen the first strike.\nFavourite move: the double cut." },
}
