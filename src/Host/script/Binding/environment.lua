-- Runs once when a script environment is made, before any game script. It takes the binding
-- layer's native helpers as arguments, puts the guarded member lookups in place of the binding
-- library's own, installs the module searchers, and removes everything that reaches the machine
-- or arbitrary runtime classes. Only locals of this chunk keep the raw helpers.
local natives = ...

local error, select, type, rawequal, rawget, rawset, setmetatable = error, select, type, rawequal, rawget, rawset, setmetatable
local registry = debug.getregistry()
local raw_getmetatable = debug.getmetatable
local get_object_member = luanet.get_object_member

-- A native helper answers (true, results...) or (false, message); the error is raised here, in
-- Lua, so that no native frame is ever unwound by an error. The wrapper tail-calls finish, so level
-- 2 is the script that called the wrapper; level 0 leaves the message as it is.
local function finish(level, ok, ...)
  if ok then return ... end
  error((...), level)
end
local function guarded(native, level)
  return function(...) return finish(level, native(...)) end
end

-- Member lookups and writes on runtime objects: a per-type cache as the binding library keeps it,
-- with the visibility check before the first lookup of each member. The binding library gives each
-- runtime type its own metatable when the first object of that type reaches a script; its write
-- handler is replaced by the guarded one as soon as an object of that type comes back from a member
-- read or a constructor, or has a member read. (Method calls are left unwrapped so that their errors
-- keep naming the script's line; an object a method returns is guarded at its first member read.)
local check_member, check_set, object_newindex = natives.check_member, natives.check_set, natives.object_newindex
local function guarded_newindex(obj, name, value)
  local denied = check_set(obj, name)
  if denied then error(denied, 2) end
  return object_newindex(obj, name, value)
end
local function guard_writes(meta)
  if rawequal(rawget(meta, "__newindex"), object_newindex) then rawset(meta, "__newindex", guarded_newindex) end
end
local function patched(value)
  if type(value) == "userdata" then
    local meta = raw_getmetatable(value)
    if meta then guard_writes(meta) end
  end
  return value
end
local function all_patched(...)
  for i = 1, select("#", ...) do patched((select(i, ...))) end
  return ...
end
local absent = {}
registry.luaNet_indexfunction = function(obj, name)
  local meta = raw_getmetatable(obj)
  local cache = rawget(meta, "cache")
  local kept = cache[name]
  if kept ~= nil then
    if kept == absent then return nil end
    return patched(kept)
  end
  guard_writes(meta)
  local denied = check_member(obj, name)
  if denied then error(denied, 2) end
  local value, cacheable = get_object_member(obj, name)
  if cacheable then
    if value == nil then cache[name] = absent else cache[name] = value end
  end
  return patched(value)
end

-- Class references (the entries of CS): static members, static field writes and constructors.
local class_meta = registry.luaNet_class
local class_index, class_newindex, class_call = class_meta.__index, class_meta.__newindex, class_meta.__call
local check_static, check_class = natives.check_static, natives.check_class
class_meta.__index = function(cls, name)
  local denied = check_static(cls, name)
  if denied then error(denied, 2) end
  return patched(class_index(cls, name))
end
class_meta.__newindex = function(cls, name, value)
  local denied = check_static(cls, name)
  if denied then error(denied, 2) end
  return class_newindex(cls, name, value)
end
class_meta.__call = function(cls, ...)
  local denied = check_class(cls)
  if denied then error(denied, 2) end
  return all_patched(class_call(cls, ...))
end

-- The one global through which scripts reach classes.
for _, assembly in ipairs(natives.assemblies) do luanet.load_assembly(assembly) end
local classes = {}
for i = 1, #natives.class_names do
  local name, full_name, companion = natives.class_names[i], natives.class_full_names[i], natives.class_companions[i]
  local class = luanet.import_type(full_name)
  if class == nil then error("script-visible class " .. full_name .. " could not be bound") end
  if companion ~= "" then
    local statics = luanet.import_type(companion)
    if statics == nil then error("script-visible class " .. companion .. " could not be bound") end
    local makes = natives.class_companion_makes[i] == "yes"
    class = setmetatable({}, {
      __index = statics,
      __call = function(_, ...)
        if not makes then error("CS." .. name .. " cannot be called", 2) end
        return statics.New(...)
      end,
      __newindex = function() error("CS." .. name .. " is read-only", 2) end,
    })
  end
  classes[name] = class
end
CS = setmetatable({}, {
  __index = function(_, name)
    local class = classes[name]
    if class == nil then error("CS." .. tostring(name) .. " is not a script-visible class", 2) end
    return class
  end,
  __newindex = function(_, name) error("CS is read-only (assigning CS." .. tostring(name) .. ")", 2) end,
  __metatable = false,
})

-- Module searchers: preloaded modules, then builtin modules, then the host loader, which answers
-- every name (a chunk or an error), so nothing is ever searched on disk.
local builtins = natives.builtins
local host_load = guarded(natives.host_load, 0)
local preload_searcher = package.searchers[1]
package.searchers = {
  preload_searcher,
  function(name)
    local open = builtins[name]
    if open then return open, ":builtin:" end
    return "\n\tno builtin module '" .. name .. "'"
  end,
  function(name)
    local chunk, path = host_load(name)
    return chunk, path
  end,
}
package.path = ""
package.cpath = ""
package.loadlib = nil
package.searchpath = nil

-- Source text only: precompiled chunks can corrupt the interpreter.
local raw_load = load
load = function(chunk, chunkname, _, env)
  if env == nil then return raw_load(chunk, chunkname, "t") end
  return raw_load(chunk, chunkname, "t", env)
end

-- Nothing that reads or writes files, runs programs, or reaches runtime classes by name.
dofile, loadfile, io = nil, nil, nil
local os_time, os_clock, os_date, os_difftime = os.time, os.clock, os.date, os.difftime
os = { time = os_time, clock = os_clock, date = os_date, difftime = os_difftime }
local traceback = debug.traceback
debug = { traceback = traceback }

-- A script routine the host resumes step by step ("iterator" callbacks).
local create, resume, status = coroutine.create, coroutine.resume, coroutine.status
local function make_stepper(body)
  local co = create(body)
  return function()
    local ok, err = resume(co)
    if not ok then error(traceback(co, tostring(err)), 0) end
    return status(co) ~= "dead"
  end
end
for _, name in ipairs(natives.removed_globals) do _G[name] = nil end
-- require hands out the standard libraries from package.loaded: the same trimmed ones, or none.
local loaded = package.loaded
loaded.io, loaded.os, loaded.debug, loaded.luanet = nil, os, debug, nil

local function guarded_for_scripts(native) return guarded(native, 2) end
return guarded_for_scripts, make_stepper, builtins
