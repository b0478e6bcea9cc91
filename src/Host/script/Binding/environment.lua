-- Runs once when a script environment is made, before any game script. It takes the binding's
-- native entry points, makes the metatables of host objects and classes, installs the module
-- searchers, and then builds the globals scripts see from an allow-list. Only locals of this chunk
-- keep the natives.
local natives = ...

local error, next, setmetatable, tostring = error, next, setmetatable, tostring
local traceback = debug.traceback

-- A native entry point answers its results, or the failure mark and a message; the error is raised
-- here, in Lua, so that no error ever unwinds a native or managed frame. Wrappers tail-call check,
-- so level 2 is the script that made the call. The mark is a light userdata, so comparing with ==
-- never runs a host object's __eq.
local FAIL = natives.fail
local function check(first, ...)
  if first == FAIL then error((...), 2) end
  return first, ...
end
local function wrap(native)
  return function(...) return check(native(...)) end
end

-- Wrappers of a fixed number of arguments, for methods whose every overload takes exactly that
-- many, avoid the cost of varargs on the most common calls.
local function fixed(native, arity)
  if arity == 0 then
    return function()
      local r, m = native()
      if r == FAIL then error(m, 2) end
      return r
    end
  elseif arity == 1 then
    return function(a)
      local r, m = native(a)
      if r == FAIL then error(m, 2) end
      return r
    end
  elseif arity == 2 then
    return function(a, b)
      local r, m = native(a, b)
      if r == FAIL then error(m, 2) end
      return r
    end
  elseif arity == 3 then
    return function(a, b, c)
      local r, m = native(a, b, c)
      if r == FAIL then error(m, 2) end
      return r
    end
  elseif arity == 4 then
    return function(a, b, c, d)
      local r, m = native(a, b, c, d)
      if r == FAIL then error(m, 2) end
      return r
    end
  end
  return wrap(native)
end
local function wrap_all(natives_by_name, arities)
  local wrapped = {}
  for name, native in next, natives_by_name do wrapped[name] = fixed(native, arities[name]) end
  return wrapped
end

local collect, host_tostring, host_eq = natives.gc, wrap(natives.tostring), wrap(natives.eq)

-- The metatable of host objects of one runtime type. Methods are looked up in a table of wrapped
-- natives; properties and fields call their getter or setter; anything else asks the fallback,
-- which handles indexers and names what is wrong.
local function object_meta(methods, arities, getters, setters, missing_get, missing_set, operators)
  methods = wrap_all(methods, arities)
  local meta = { __metatable = false, __gc = collect, __tostring = host_tostring, __eq = host_eq }
  meta.__index = function(obj, key)
    local method = methods[key]
    if method ~= nil then return method end
    local get = getters[key]
    if get ~= nil then
      local r, m = get(obj)
      if r == FAIL then error(m, 2) end
      return r
    end
    return check(missing_get(obj, key))
  end
  meta.__newindex = function(obj, key, value)
    local set = setters[key]
    if set ~= nil then
      local r, m = set(obj, value)
      if r == FAIL then error(m, 2) end
      return
    end
    return check(missing_set(obj, key, value))
  end
  for name, native in next, operators do meta[name] = wrap(native) end
  return meta
end

-- The metatable of a class reference (an entry of CS): constants and static methods are found in
-- one table without a call; static properties, fields and unknown names go through the fallback.
local function class_meta(name, constants, methods, arities, getters, setters, construct, missing_get, missing_set)
  local statics = wrap_all(methods, arities)
  for key, value in next, constants do statics[key] = value end
  setmetatable(statics, {
    __index = function(_, key)
      local get = getters[key]
      if get ~= nil then
        local r, m = get()
        if r == FAIL then error(m, 2) end
        return r
      end
      return check(missing_get(key))
    end,
  })
  local label = "CS." .. name
  return {
    __metatable = false,
    __tostring = function() return label end,
    __index = statics,
    __newindex = function(_, key, value)
      local set = setters[key]
      if set ~= nil then
        local r, m = set(value)
        if r == FAIL then error(m, 2) end
        return
      end
      return check(missing_set(key, value))
    end,
    __call = function(_, ...) return check(construct(...)) end,
  }
end

-- The one global through which scripts reach classes; each class is bound when first named.
local bind_class = natives.bind_class
local classes = {}
local function remember(name, class, ...)
  if class == FAIL then error((...), 2) end
  classes[name] = class
  return class
end
local CS = setmetatable({}, {
  __index = function(_, name)
    local class = classes[name]
    if class ~= nil then return class end
    return remember(name, bind_class(name))
  end,
  __newindex = function(_, name) error("CS is read-only (assigning CS." .. tostring(name) .. ")", 2) end,
  __metatable = false,
})

-- Helpers answering (true, results...) or (false, message), such as the builtin modules' functions.
local function finish(level, ok, ...)
  if ok then return ... end
  error((...), level)
end
local function guarded(native, level)
  return function(...) return finish(level, native(...)) end
end

-- Module searchers: preloaded modules, then builtin modules, then the host loader, which answers
-- every name (a chunk or an error), so nothing is ever searched on disk.
local builtins = natives.builtins
local host_load = guarded(natives.host_load, 0)
package.searchers = {
  package.searchers[1],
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
local function load_text(chunk, chunkname, _, env)
  if env == nil then return raw_load(chunk, chunkname, "t") end
  return raw_load(chunk, chunkname, "t", env)
end

-- The collector may be asked to run or to report, not to stop or change its mode.
local raw_collect = collectgarbage
local collect_options = { collect = true, count = true, step = true, isrunning = true }
local function collect_garbage(option, ...)
  option = option or "collect"
  if not collect_options[option] then error("collectgarbage('" .. tostring(option) .. "') is not available to scripts", 2) end
  return raw_collect(option, ...)
end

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

-- The globals scripts see, chosen one by one: nothing that reads or writes files, runs programs,
-- loads native code or bytecode, or reaches the interpreter's internals.
local os_lib = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
local debug_lib = { traceback = traceback }
local allowed = {
  assert = assert, error = error, getmetatable = getmetatable, ipairs = ipairs, next = next, pairs = pairs,
  pcall = pcall, print = print, rawequal = rawequal, rawget = rawget, rawlen = rawlen, rawset = rawset,
  select = select, setmetatable = setmetatable, tonumber = tonumber, tostring = tostring, type = type,
  xpcall = xpcall, _VERSION = _VERSION, load = load_text, collectgarbage = collect_garbage, require = require,
  string = string, table = table, math = math, utf8 = utf8, coroutine = coroutine, os = os_lib,
  debug = debug_lib, package = package, CS = CS,
}
local function clear(t)
  local keys = {}
  for key in next, t do keys[#keys + 1] = key end
  for i = 1, #keys do t[keys[i]] = nil end
end
local globals = _G
clear(globals)
for key, value in next, allowed do globals[key] = value end
globals._G = globals
-- require hands out the standard libraries from package.loaded: the same chosen ones, or none.
local loaded = allowed.package.loaded
clear(loaded)
loaded._G, loaded.package, loaded.coroutine, loaded.string, loaded.table, loaded.math, loaded.utf8 =
  globals, allowed.package, allowed.coroutine, allowed.string, allowed.table, allowed.math, allowed.utf8
loaded.os, loaded.debug = os_lib, debug_lib

local function message_handler(err) return traceback(tostring(err), 2) end
local function guarded_for_scripts(native) return guarded(native, 2) end
return object_meta, class_meta, make_stepper, message_handler, guarded_for_scripts
