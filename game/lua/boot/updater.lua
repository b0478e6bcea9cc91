-- The update check: reads the update file server's manifest, downloads every listed file whose local
-- copy is missing or differs into the update folder, records the installed app version in
-- "/update_data", and hands over. Progress and failures show on the loading screen. Listed paths go
-- through the host's UpdateFiles, which keeps them inside the update folder. An older copy of a file is
-- removed before its download; a shorter one is taken for an interrupted download and continued.
local json = require "rapidjson"
local scheduler = require "boot.scheduler"

local M = {}
local ui = CS.VersionUI

local function update_path()
    return CS.VersionCheck.UpdatePath
end

local function log(text)
    CS.Log.Current:Info("[update] " .. text)
end

local function fail(reason)
    log("failed: " .. reason)
    ui.setversionUIString("Update failed", reason)
    ui.showTryAgainCheckUpate()
end

local function install_record()
    local record = json.encode({ app_version = CS.AppInfo.Current.Version })
    CS.FileUtil.WriteFile(update_path() .. "/update_data", CS.FileUtil.GetBytes(record))
end

local function needs_download(file)
    local path = CS.UpdateFiles.PathOf(file.path)
    return not (CS.FileUtil.Exists(path) and CS.FileUtil.MD5File(path) == file.md5)
end

local function speed_text(bytes, seconds)
    if seconds <= 0 then return "" end
    return string.format("%.1f KB/s", bytes / 1024 / seconds)
end

local function download_all(base, files, on_done)
    local downloader = CS.SceneObject.Find("Boot"):GetComponent("DownloadResume")
    local total = 0
    for _, f in ipairs(files) do total = total + f.size end
    local done_bytes, started = 0, CS.FrameTime.Current.RealTimeSinceStartup

    local function fetch(i)
        if i > #files then
            install_record()
            on_done()
            return
        end
        local f = files[i]
        local label = string.format("Downloading %d/%d", i, #files)
        CS.UpdateFiles.RemoveStale(f.path, f.size, f.md5)
        downloader:StartDown(base .. "/files/" .. f.path .. "_" .. f.md5, CS.UpdateFiles.PathOf(f.path), f.size,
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

    local request = CS.WebRequest.Get(base .. "/manifest.json")
    scheduler.every_frame(function()
        if not request.IsDone then return false end
        if request.IsNetworkError or request.IsHttpError then
            fail("the update list is unavailable (" .. tostring(request.Error) .. ")")
            return true
        end
        local ok, manifest = pcall(json.decode, request.Text)
        if not ok or type(manifest) ~= "table" or type(manifest.files) ~= "table" then
            fail("the update list is unreadable")
            return true
        end
        local todo = {}
        for _, f in ipairs(manifest.files) do
            if type(f) ~= "table" or type(f.path) ~= "string" or math.type(f.size) ~= "integer" or type(f.md5) ~= "string" then
                fail("the update list is unreadable")
                return true
            end
            if CS.UpdateFiles.PathOf(f.path) == nil then
                fail("the update list names a file outside the update folder")
                return true
            end
            if needs_download(f) then todo[#todo + 1] = f end
        end
        log(string.format("version %s: %d of %d files to download", tostring(manifest.version), #todo, #manifest.files))
        if #todo == 0 then
            install_record()
            finish(on_done)
        else
            download_all(base, todo, function() finish(on_done) end)
        end
        return true
    end)
end

return M
