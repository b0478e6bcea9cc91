-- The heroes of the carousel, by the number their card shows (the name of the card's first child): the
-- name the screens show, a line about them, and their card's colour.
return {
    [101] = { name = "Ember", line = "a fire blade, quick and hot-headed", colour = { 0.91, 0.42, 0.35 } },
    [102] = { name = "Sunny", line = "a golden spear that never tires", colour = { 0.91, 0.71, 0.29 } },
    [103] = { name = "Tide", line = "a sea knight, calm under every wave", colour = { 0.35, 0.71, 0.91 } },
    [104] = { name = "Moss", line = "a forest warden with a heavy axe", colour = { 0.48, 0.84, 0.48 } },
    [105] = { name = "Dusk", line = "a shadow duelist who strikes twice", colour = { 0.69, 0.48, 0.91 } },
}
