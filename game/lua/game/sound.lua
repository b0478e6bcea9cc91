-- The game's sound: the object "Game" carries the music (its first audio source, looping while it is
-- enabled) and the effect source the host's effect player uses (its second). Every button click and
-- every shown screen's sound goes through the effect player, so the effects switch silences them all.
local prefs = require "game.prefs"

local M = {}

local music, effects

function M.start()
    if music then return end
    local game = CS.SceneManager.Current:Instantiate("prefabs/game_audio.json", nil)
    music = game:GetComponent("AudioSource")
    effects = game:AddComponent("PlayAudioEffect")
    CS.LuaManager.setPlayAudioFunc(function(clip) effects:PlayAudio(clip) end)
    M.set_effects(prefs.switch("sounds"))
    M.set_music(prefs.switch("music"))
end

function M.set_effects(on)
    CS.PlayAudioEffect.effectEnabled = on
end

-- The music plays from its start whenever it is switched on.
function M.set_music(on)
    music.Enabled = on
end

function M.music_on()
    return music.Enabled
end

return M
