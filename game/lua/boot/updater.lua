-- The update check: reads the update server's signed manifest, and when it carries a newer update for
-- this app, assembles that update in a staging folder (files the installed update already has are
-- copied, the rest downloaded), checks every file there and has the host swap it in whole. Progress and
-- failures show on the loading screen; a refused or already installed update starts the game with the
-- scripts it has. The host's UpdateStaging applies the rules for paths and versions.
local manifests = require "boot.manifest"
local scheduler = require "boot.scheduler"

local M = {}
local ui = CS.VersionUI

local function log(text)
    CS.Log.Current:Info("[update] " .. text)
end

local function fail(reason)
    log("failed: " .. reason)
    ui.setversionUIString("Update failed", reason)
    ui.showTryAgainCheckUpate()
end

local MANIFEST_LIMIT = 1024 * 1024

local function speed_text(bytes, seconds)
    if seconds <= 0 then return "" end
    return string.format("%.1f KB/s", bytes / 1024 / seconds)
end

-- Downloads the listed files the staging folder lacks, checks every file there, then installs it.
local function stage_all(base, manifest, on_done)
    local downloader = CS.SceneObject.Find("Boot"):GetComponent("DownloadResume")
    local files = manifest.files
    local todo, total = {}, 0
    for _, f in ipairs(files) do
        if not CS.UpdateStaging.Reuse(f.path, f.size, f.md5) then
            todo[#todo + 1] = f
            total = total + f.size
        end
    end
    log(string.format("version %s: %d of %d files to download", manifest.version, #todo, #files))
    local done_bytes, started = 0, CS.FrameTime.Current.RealTimeSinceStartup

    local function install()
        for _, f in ipairs(files) do
            local problem = CS.UpdateStaging.Check(f.path, f.size, f.md5)
            if problem ~= nil then
                fail(problem)
                return
            end
        end
        if not CS.UpdateStaging.Install(manifest.version) then
            fail("the update could not be installed")
            return
        end
        on_done()
    end

    local function fetch(i)
        if i > #todo then
            install()
            return
        end
        local f = todo[i]
        local label = string.format("Downloading %d/%d", i, #todo)
        downloader:StartDown(base .. "/files/" .. f.path .. "_" .. f.md5, CS.UpdateStaging.PathOf(f.path), f.size,
            function(request, value)
                local now = done_bytes + value * f.size
                ui.setversionUIString(label, speed_text(now, CS.FrameTime.Current.RealTimeSinceStartup - started))
                ui.setversionUILoading(total > 0 and now / total or 1)
            end,
            function(code)
                if code == 0 then
                    done_bytes = done_bytes + f.size
                    fetch(i + 1)
                elseif code == 1 then
                    fail(f.path .. " could not be downloaded")
                end
                -- code 2: the downloader has already started a fresh attempt
            end)
    end

    fetch(1)
end

-- The game starts with the next frame, outside the downloader's callbacks, so that nothing it does
-- can break the download that just ended.
local function finish(on_done)
    ui.setversionUILoading(1)
    ui.hideLoadingPanel("Ready")
    scheduler.every_frame(function()
        on_done()
        return true
    end)
end

function M.start(on_done)
    ui.setversionUIString("Checking resources", "")
    ui.showTween()
    local base = CS.GameSettings.Get("updateUrl")
    if base == nil or base == "" then
        log("no update server set; starting with the installed scripts")
        finish(on_done)
        return
    end

    -- The list is a signed payload: nothing of it is read before its signature holds.
    local request = CS.WebRequest.Get(base .. "/manifest", MANIFEST_LIMIT)
    scheduler.every_frame(function()
        if not request.IsDone then return false end
        if request.IsNetworkError or request.IsHttpError then
            fail("the update list is unavailable (" .. tostring(request.Error) .. ")")
            return true
        end
        local content = CS.UpdateStaging.VerifiedText(request)
        if content == nil then
            fail("the update list is not signed")
            return true
        end
        local manifest, problem, detail = manifests.read(content)
        if manifest == nil then
            if detail ~= nil then log("refused: " .. detail) end
            fail(problem)
            return true
        end
        if manifest.version == CS.UpdateStaging.InstalledVersion() then
            log("version " .. manifest.version .. " is installed")
            finish(on_done)
            return true
        end
        local refused = CS.UpdateStaging.VersionProblem(manifest.version, manifest.appMin or "", manifest.appMax or "")
        if refused ~= nil then
            log("not installed: " .. refused)
            finish(on_done)
            return true
        end
        if not CS.UpdateStaging.Begin() then
            fail("the update cannot be staged")
            return true
        end
        stage_all(base, manifest, function() finish(on_done) end)
        return true
    end)
end

return M
