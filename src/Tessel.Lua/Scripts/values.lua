-- Value types as plain tables with a shared metatable per kind: Vector2, Vector3, Vector4, Quaternion, Color, Rect.
local T = ...
local sqrt, acos, sin, cos, atan, asin, abs, min, max, floor = math.sqrt, math.acos, math.sin, math.cos, math.atan, math.asin, math.abs, math.min, math.max, math.floor
local setmetatable, rawget, rawset, type, format = setmetatable, rawget, rawset, type, string.format
local rad2deg, deg2rad = 180 / math.pi, math.pi / 180

local getmetatable, error = getmetatable, error

-- Both operands of a vector operator must be vectors of one kind; the error names the script line.
local function kindname(v)
  local mt = getmetatable(v)
  return type(mt) == "table" and mt.__name or type(v)
end
local function same(a, b, M, op)
  if getmetatable(a) ~= M or getmetatable(b) ~= M then
    error(format("cannot %s %s and %s", op, kindname(a), kindname(b)), 3)
  end
end
local function scalar(d, op, a)
  if type(d) ~= "number" then error(format("cannot %s %s by %s", op, kindname(a), kindname(d)), 3) end
end

local function clamp01(t) if t < 0 then return 0 elseif t > 1 then return 1 end return t end

-- A kind: the class table (functions, constants through `consts`) and the instance metatable.
local function kind(name, props, consts)
  local class, meta = {}, {}
  meta.__name = name
  meta.__index = function(v, k)
    local p = props[k]
    if p then return p(v) end
    return class[k]
  end
  setmetatable(class, {
    __index = function(_, k)
      local c = consts[k]
      if c then return c() end
      return nil
    end,
    __call = function(cls, ...) return cls.New(...) end,
  })
  return class, meta
end

---------------------------------------------------------------- Vector3
local v3props, v3consts = {}, {}
local Vector3, V3 = kind("Vector3", v3props, v3consts)
local function new3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
Vector3.New = new3
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function Vector3:Clone() return new3(self.x, self.y, self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then v.x, v.y, v.z = v.x / m, v.y / m, v.z / m else v.x, v.y, v.z = 0, 0, 0 end
  return v
end
function Vector3.Normalized(v) return Vector3.Normalize(new3(v.x, v.y, v.z)) end
function Vector3.Distance(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(x * x + y * y + z * z)
end
function Vector3.Lerp(a, b, t) t = clamp01(t); return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.LerpUnclamped(a, b, t) return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Scale(a, b) return new3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return new3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b)
  local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  local c = Vector3.Dot(a, b) / d
  if c > 1 then c = 1 elseif c < -1 then c = -1 end
  return acos(c) * rad2deg
end
function Vector3.ClampMagnitude(v, maxLength)
  local m = Vector3.Magnitude(v)
  if m > maxLength and m > 0 then local k = maxLength / m; return new3(v.x * k, v.y * k, v.z * k) end
  return new3(v.x, v.y, v.z)
end
function Vector3.MoveTowards(a, b, maxDelta)
  local x, y, z = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(x * x + y * y + z * z)
  if d <= maxDelta or d == 0 then return new3(b.x, b.y, b.z) end
  local k = maxDelta / d
  return new3(a.x + x * k, a.y + y * k, a.z + z * k)
end
function Vector3.Project(v, n)
  local s = Vector3.SqrMagnitude(n)
  if s < 1e-15 then return new3(0, 0, 0) end
  local k = Vector3.Dot(v, n) / s
  return new3(n.x * k, n.y * k, n.z * k)
end
function Vector3.Equals(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
v3props.magnitude = Vector3.Magnitude
v3props.sqrMagnitude = Vector3.SqrMagnitude
v3props.normalized = Vector3.Normalized
v3consts.zero = function() return new3(0, 0, 0) end
v3consts.one = function() return new3(1, 1, 1) end
v3consts.up = function() return new3(0, 1, 0) end
v3consts.down = function() return new3(0, -1, 0) end
v3consts.left = function() return new3(-1, 0, 0) end
v3consts.right = function() return new3(1, 0, 0) end
v3consts.forward = function() return new3(0, 0, 1) end
v3consts.back = function() return new3(0, 0, -1) end
V3.__add = function(a, b) same(a, b, V3, "add"); return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) same(a, b, V3, "subtract"); return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return new3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return new3(a.x * b, a.y * b, a.z * b) end
  same(a, b, V3, "multiply")
  return new3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) scalar(d, "divide", a); return new3(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return new3(-a.x, -a.y, -a.z) end
V3.__eq = Vector3.Equals
V3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

---------------------------------------------------------------- Vector2
local v2props, v2consts = {}, {}
local Vector2, V2 = kind("Vector2", v2props, v2consts)
local function new2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
Vector2.New = new2
function Vector2.Get(v) return v.x, v.y end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function Vector2:Clone() return new2(self.x, self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > 1e-5 then v.x, v.y = v.x / m, v.y / m else v.x, v.y = 0, 0 end
  return v
end
function Vector2.Normalized(v) return Vector2.Normalize(new2(v.x, v.y)) end
function Vector2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y; return sqrt(x * x + y * y) end
function Vector2.Lerp(a, b, t) t = clamp01(t); return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.LerpUnclamped(a, b, t) return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return new2(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return new2(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return new2(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Angle(a, b)
  local d = sqrt(Vector2.SqrMagnitude(a) * Vector2.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  local c = Vector2.Dot(a, b) / d
  if c > 1 then c = 1 elseif c < -1 then c = -1 end
  return acos(c) * rad2deg
end
function Vector2.MoveTowards(a, b, maxDelta)
  local x, y = b.x - a.x, b.y - a.y
  local d = sqrt(x * x + y * y)
  if d <= maxDelta or d == 0 then return new2(b.x, b.y) end
  local k = maxDelta / d
  return new2(a.x + x * k, a.y + y * k)
end
function Vector2.ClampMagnitude(v, maxLength)
  local m = Vector2.Magnitude(v)
  if m > maxLength and m > 0 then local k = maxLength / m; return new2(v.x * k, v.y * k) end
  return new2(v.x, v.y)
end
function Vector2.Equals(a, b) return a.x == b.x and a.y == b.y end
v2props.magnitude = Vector2.Magnitude
v2props.sqrMagnitude = Vector2.SqrMagnitude
v2props.normalized = Vector2.Normalized
v2consts.zero = function() return new2(0, 0) end
v2consts.one = function() return new2(1, 1) end
v2consts.up = function() return new2(0, 1) end
v2consts.down = function() return new2(0, -1) end
v2consts.left = function() return new2(-1, 0) end
v2consts.right = function() return new2(1, 0) end
V2.__add = function(a, b) same(a, b, V2, "add"); return new2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) same(a, b, V2, "subtract"); return new2(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return new2(b.x * a, b.y * a) end
  if type(b) == "number" then return new2(a.x * b, a.y * b) end
  same(a, b, V2, "multiply")
  return new2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) scalar(d, "divide", a); return new2(a.x / d, a.y / d) end
V2.__unm = function(a) return new2(-a.x, -a.y) end
V2.__eq = Vector2.Equals
V2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

---------------------------------------------------------------- Vector4
local v4props, v4consts = {}, {}
local Vector4, V4 = kind("Vector4", v4props, v4consts)
local function new4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
Vector4.New = new4
function Vector4.Get(v) return v.x, v.y, v.z, v.w end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(v) return sqrt(Vector4.Dot(v, v)) end
function Vector4.SqrMagnitude(v) return Vector4.Dot(v, v) end
function Vector4.Normalized(v)
  local m = Vector4.Magnitude(v)
  if m > 1e-5 then return new4(v.x / m, v.y / m, v.z / m, v.w / m) end
  return new4(0, 0, 0, 0)
end
function Vector4.Distance(a, b) return Vector4.Magnitude(new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)) end
function Vector4.Lerp(a, b, t) t = clamp01(t); return new4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t) end
function Vector4.Equals(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
v4props.magnitude = Vector4.Magnitude
v4props.sqrMagnitude = Vector4.SqrMagnitude
v4props.normalized = Vector4.Normalized
v4consts.zero = function() return new4(0, 0, 0, 0) end
v4consts.one = function() return new4(1, 1, 1, 1) end
V4.__add = function(a, b) same(a, b, V4, "add"); return new4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) same(a, b, V4, "subtract"); return new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return new4(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__div = function(a, d) scalar(d, "divide", a); return new4(a.x / d, a.y / d, a.z / d, a.w / d) end
V4.__unm = function(a) return new4(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = Vector4.Equals
V4.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

---------------------------------------------------------------- Quaternion
local qprops, qconsts = {}, {}
local Quaternion, Q = kind("Quaternion", qprops, qconsts)
local function newq(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
Quaternion.New = newq
function Quaternion.Get(q) return q.x, q.y, q.z, q.w end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
-- Euler angles in degrees, Z first, then X, then Y (as the engine's transforms use them).
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * deg2rad * 0.5, y * deg2rad * 0.5, z * deg2rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return newq(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Quaternion.AngleAxis(angle, axis)
  local n = Vector3.Normalized(axis)
  local h = angle * deg2rad * 0.5
  local s = sin(h)
  return newq(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Inverse(q)
  local d = Quaternion.Dot(q, q)
  if d == 0 then return newq(0, 0, 0, 1) end
  return newq(-q.x / d, -q.y / d, -q.z / d, q.w / d)
end
function Quaternion.Normalize(q)
  local m = sqrt(Quaternion.Dot(q, q))
  if m < 1e-15 then return newq(0, 0, 0, 1) end
  return newq(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Quaternion.Angle(a, b)
  local d = abs(Quaternion.Dot(a, b))
  if d > 1 then d = 1 end
  return 2 * acos(d) * rad2deg
end
function Quaternion.Slerp(a, b, t)
  t = clamp01(t)
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d = -d; bx, by, bz, bw = -bx, -by, -bz, -bw end
  local k0, k1
  if d > 0.9995 then k0, k1 = 1 - t, t
  else
    local th = acos(d)
    local s = sin(th)
    k0, k1 = sin((1 - t) * th) / s, sin(t * th) / s
  end
  return Quaternion.Normalize(newq(a.x * k0 + bx * k1, a.y * k0 + by * k1, a.z * k0 + bz * k1, a.w * k0 + bw * k1))
end
Quaternion.Lerp = Quaternion.Slerp
function Quaternion.ToEulerAngles(q)
  q = Quaternion.Normalize(q)
  local sinX = 2 * (q.w * q.x - q.y * q.z)
  local x, y, z
  if abs(sinX) >= 0.99999 then
    x = (sinX < 0 and -1 or 1) * math.pi / 2
    y = 2 * atan(q.y, q.w)
    z = 0
  else
    x = asin(sinX)
    y = atan(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y))
    z = atan(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z))
  end
  local function wrap(d) d = d % 360; if d >= 359.9999 then return 0 end return d end
  return new3(wrap(x * rad2deg), wrap(y * rad2deg), wrap(z * rad2deg))
end
function Quaternion.MulVec3(q, v)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local tx, ty, tz = 2 * (y * v.z - z * v.y), 2 * (z * v.x - x * v.z), 2 * (x * v.y - y * v.x)
  return new3(v.x + w * tx + y * tz - z * ty, v.y + w * ty + z * tx - x * tz, v.z + w * tz + x * ty - y * tx)
end
-- q and -q are the same rotation.
function Quaternion.Equals(a, b)
  return (a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w)
      or (a.x == -b.x and a.y == -b.y and a.z == -b.z and a.w == -b.w)
end
qprops.eulerAngles = Quaternion.ToEulerAngles
qprops.normalized = Quaternion.Normalize
qconsts.identity = function() return newq(0, 0, 0, 1) end
Q.__mul = function(a, b)
  if getmetatable(a) == Q and getmetatable(b) == V3 then return Quaternion.MulVec3(a, b) end
  same(a, b, Q, "multiply")
  return newq(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
              a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
              a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
              a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = Quaternion.Equals
Q.__tostring = function(q) return format("(%.3f, %.3f, %.3f, %.3f)", q.x, q.y, q.z, q.w) end

---------------------------------------------------------------- Color
local cprops, cconsts = {}, {}
local Color, C = kind("Color", cprops, cconsts)
local function newc(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
Color.New = newc
function Color.Get(c) return c.r, c.g, c.b, c.a end
function Color.Lerp(a, b, t) t = clamp01(t); return newc(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
function Color.Equals(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
cprops.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
cconsts.white = function() return newc(1, 1, 1, 1) end
cconsts.black = function() return newc(0, 0, 0, 1) end
cconsts.clear = function() return newc(0, 0, 0, 0) end
cconsts.red = function() return newc(1, 0, 0, 1) end
cconsts.green = function() return newc(0, 1, 0, 1) end
cconsts.blue = function() return newc(0, 0, 1, 1) end
cconsts.yellow = function() return newc(1, 0.92156863, 0.015686275, 1) end
cconsts.gray = function() return newc(0.5, 0.5, 0.5, 1) end
C.__add = function(a, b) same(a, b, C, "add"); return newc(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
C.__sub = function(a, b) same(a, b, C, "subtract"); return newc(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
C.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return newc(a.r * b, a.g * b, a.b * b, a.a * b) end
  same(a, b, C, "multiply")
  return newc(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
C.__div = function(a, d) scalar(d, "divide", a); return newc(a.r / d, a.g / d, a.b / d, a.a / d) end
C.__eq = Color.Equals
C.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

---------------------------------------------------------------- Rect
local rprops, rconsts = {}, {}
local Rect, R = kind("Rect", rprops, rconsts)
local function newr(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
Rect.New = newr
function Rect.MinMaxRect(xmin, ymin, xmax, ymax) return newr(xmin, ymin, xmax - xmin, ymax - ymin) end
function Rect.Contains(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
function Rect.Overlaps(a, b) return b.x + b.width > a.x and b.x < a.x + a.width and b.y + b.height > a.y and b.y < a.y + a.height end
function Rect.Equals(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
rprops.xMin = function(r) return r.x end
rprops.yMin = function(r) return r.y end
rprops.xMax = function(r) return r.x + r.width end
rprops.yMax = function(r) return r.y + r.height end
rprops.center = function(r) return new2(r.x + r.width / 2, r.y + r.height / 2) end
rprops.position = function(r) return new2(r.x, r.y) end
rprops.size = function(r) return new2(r.width, r.height) end
rconsts.zero = function() return newr(0, 0, 0, 0) end
R.__eq = Rect.Equals
R.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
T.meta = { Vector2 = V2, Vector3 = V3, Vector4 = V4, Quaternion = Q, Color = C, Rect = R }
